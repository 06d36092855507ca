/*
 * Tests the container that holds live fish and shots, projects their polygons to the screen once
 * per Update, and reports hits and edge bounces to Lua. The base class supplies the scene: helpers
 * that place bodies by screen position, a camera, a Lua state whose callbacks append to a call
 * log, and the logged errors. Most tests add bodies, call Update and compare the log, which grows
 * over passes unless a test resets it. The rest cover the order of the sets while scripts change
 * them, the reuse of pooled bodies, and scene meshes.
 */
using System.Numerics;
using Common.Util.Pools;
using Engine;
using FishingGame;

namespace Client.Tests.FishGame.Fishing;

public sealed class BY_CollisionContainTests : HitTestScene
{
    [Fact]
    public void A_shot_reports_the_first_overlapping_visible_fish_in_set_order_with_both_tables()
    {
        Fish("far", 900, 200);
        Fish("behindCamera", 300, 300, z: -20f); // depth below 0: not in view
        // "first" and "second" lie on the same spot under the shot, so only their order in the set
        // decides which one is reported.
        Fish("first", 300, 300);
        Fish("second", 300, 300);
        Shot("s", 300, 300);
        Contain.Update();
        Assert.Equal(new[] { "hit s first" }, Calls());

        // After a removal the last fish takes the freed slot, and that is the new set order.
        Fish("third", 300, 300);
        // The set was far, behindCamera, first, second, third. Removing index 2 puts "third"
        // there, ahead of "second", so the next pass reports "third".
        Contain.RemoveFish(Contain.m_Fishs[2]);
        Assert.Equal("third", Contain.m_Fishs[2].luaTable!.GetString("name"));
        Contain.Update();
        Assert.Equal(new[] { "hit s first", "hit s third" }, Calls());
    }

    [Fact]
    public void The_pass_reports_what_the_exact_test_gives_for_every_shot()
    {
        // A fixed seed gives the same scene on each run, so a failure can be repeated.
        var rnd = new Random(5);
        // Places n points around a circle and pulls each one in to between 0.6 and 1.0 of the
        // radius, which gives irregular and often concave polygons.
        Vector2[] Ring(int n, float radius) => Enumerable.Range(0, n)
            .Select(k => new Vector2(radius * MathF.Cos(k * 2 * MathF.PI / n), radius * MathF.Sin(k * 2 * MathF.PI / n)) * (0.6f + 0.4f * (float)rnd.NextDouble()))
            .ToArray();
        for (int i = 0; i < 40; i++)
        {
            var name = "f" + i;
            // The null between the two rings yields no polygon, so each fish has one of ten
            // vertices and one of three.
            Contain.AddFish(Table(name), FishObject(name, rnd.Next(0, 400), rnd.Next(0, 300), 0f, Ring(10, 30), null, Ring(3, 15)));
        }
        var shots = new List<BY_ShotBump>();
        for (int i = 0; i < 60; i++)
        {
            var name = "s" + i;
            // The list keeps the order of adding, which is also the order in which the pass is
            // expected to report.
            shots.Add(Contain.AddShot(Table(name), ShotObject(name, rnd.Next(0, 400), rnd.Next(0, 300), Ring(4, 8)), 0f));
        }
        Contain.Update();
        var expected = new List<string>();
        foreach (var shot in shots)
        {
            // The plain version of the pass: for each shot, try the fish in set order with the
            // exact test, and stop at the first overlap, because a shot reports one fish at most.
            for (int f = 0; f < Contain.m_Fishs.Count; f++)
            {
                var fish = Contain.m_Fishs[f];
                if (!BY_FishCollision.OccurCollisions(fish.GetCollisions(), shot.GetCollisions())) continue;
                expected.Add("hit " + shot.luaTable!.GetString("name") + " " + fish.luaTable!.GetString("name"));
                break;
            }
        }
        // Keeps the comparison meaningful: of the 60 shots some must hit and some must miss.
        Assert.InRange(expected.Count, 10, 50);
        Assert.Equal(expected, Calls());
    }

    [Fact]
    public void A_body_whose_object_is_destroyed_leaves_the_container_and_is_never_reported()
    {
        var gone = Fish("gone", 300, 300);
        Fish("kept", 600, 300);
        Fish("last", 900, 300); // takes the slot of the fish that went
        var shot = Shot("s", 300, 300);
        Shot("t", 900, 300);
        // Destroys the engine object without telling the container, which has to notice it during
        // the pass.
        EngineObject.DestroyImmediate(gone.fishBody!.SceneObject);
        Contain.Update();
        // "last" was moved into the freed slot during this very pass and is still found by its
        // shot, while "s" finds nothing where "gone" stood.
        Assert.Equal(new[] { "hit t last" }, Calls());
        Assert.True(Contain.m_Fishs.Count == 2);
        Assert.Null(gone.luaTable); // reset: its table handle is released
        // Empties the call log so that the next check sees only the second pass.
        Lua.DoString("calls = {}", "reset");

        Fish("again", 300, 300);
        // The new fish stands where shot "s" would hit it, so the missing "hit s again" shows that
        // the shot was dropped before testing.
        EngineObject.DestroyImmediate(shot.m_Transform!.SceneObject);
        Contain.Update();
        Assert.Equal(new[] { "hit t last" }, Calls());
        Assert.True(Contain.m_Shots.Count == 1);
    }

    [Fact]
    public void A_locked_shot_never_hits_but_bounces_and_the_bounce_unlocks_it()
    {
        // The fish covers 1250 to 1290 on the screen and the shot lies on it, so without the lock
        // this would be a hit.
        Fish("f", 1270, 300);
        var shot = Shot("s", 1285, 300, angle: 45f);
        shot.m_bIsLocked = true;
        Contain.Update();
        // The bounce at the right edge mirrors 45 to 360 - 45 = 315, and no hit is logged.
        Assert.Equal(new[] { "frame s 315.0" }, Calls());
        Assert.False(shot.m_bIsLocked);
    }

    [Fact]
    public void With_collision_off_no_hit_is_reported_and_shots_still_bounce_on_their_last_points()
    {
        var fish = Fish("f", 300, 300);
        var shot = Shot("s", 1312, 300, angle: 45f);
        // This pass runs with collision on and stores the projected points that the next one will
        // reuse. The shot also bounces for the first time here.
        Contain.Update();
        Contain.collisionEnabled = false;
        // Both objects are moved, yet with collision off their points must not be projected again.
        shot.m_Transform!.Position = At(300, 300);
        fish.fishBody!.Position = At(600, 600);
        Contain.Update();
        // The shot still sits at its last projected point, far past the right edge, and bounces again.
        Assert.Equal(new[] { "frame s 315.0", "frame s 45.0" }, Calls());
        // Still 1312 - 2 for the shot and 300 - 20 for the fish: the first corner of each square
        // as the first pass saw it.
        Assert.Equal(1310, shot.GetCollisions()[0][0].x);
        Assert.Equal(280, fish.GetCollisions()[0][0].x);
    }

    [Fact]
    public void A_fish_behind_a_wall_is_skipped_and_the_next_overlapping_fish_is_reported()
    {
        // Five vertices; the wall just in front of the fish covers the rays to all but the one at the right.
        var pentagon = new[] { new Vector2(-20, -20), new Vector2(0, -20), new Vector2(20, 0), new Vector2(0, 20), new Vector2(-20, 20) };
        var hidden = Contain.AddFish(Table("hidden"), FishObject("hidden", 300, 300, 10f, pentagon));
        // In front of the wall; its own collider lies on every ray to it and must not hide it.
        var visible = Contain.AddFish(Table("visible"), FishObject("visible", 330, 300, 5f, SquareOf(20)));
        visible.fishBody!.SceneObject.AddComponent<BoxCollider>().Size = new Vector3(60, 60, 1);
        var wall = new SceneObject("wall");
        // The wall spans depths 9.4 to 9.6, just before the hidden fish at 10 and well behind the
        // visible one at 5.
        wall.Transform.Position = At(300, 300, 9.5f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(40, 60, 0.2f);
        // The shot overlaps both polygons. The hidden fish comes first in the set, so the report
        // of the other one shows that it was passed over.
        Shot("s", 315, 300);

        Contain.Update();
        Assert.Equal(new[] { "hit s visible" }, Calls());
        // The pass leaves its verdict in bHide, and the direct ray test must agree with it.
        Assert.True(hidden.bHide);
        Assert.False(visible.bHide);
        Assert.True(Contain.HideSimpleRayTest(hidden));
        Assert.False(Contain.HideSimpleRayTest(visible));

        // A wall behind the fish hides nothing.
        wall.Transform.Position = At(300, 300, 50f);
        Assert.False(Contain.HideRayTest(hidden));
    }

    /// <summary>
    /// A side edge turns the angle a into 360 - a, the top or bottom edge into 180 - a, modulo 360:
    /// 200 becomes 340. A bounce sets only the flag of the edge it met, pointing back onto the
    /// screen, and leaves the other. Near an edge the shot bounces only when heading out; far
    /// outside it bounces whatever its direction.
    /// </summary>
    public static TheoryData<string, float, float, float, float, bool, bool, bool> Bounces => new()
    {
        // case, screen x, y of the first vertex, angle, new angle, new left flag, new up flag, bounced
        { "right edge heading out", 1285, 300, 45, 315, true, true, true },
        { "left edge heading out", -5, 300, 315, 45, false, true, true },
        { "bottom edge heading out", 300, -5, 200, 340, true, true, true },
        { "top edge heading out", 300, 725, 0, 180, false, false, true },
        { "top edge heading in", 300, 725, 100, 100, false, false, false },
        { "right edge heading in", 1285, 300, 270, 270, true, true, false },
        { "far left whatever the flags", -30, 300, 90, 270, false, true, true },
        { "far right whatever the flags", 1310, 300, 270, 90, true, true, true },
        { "far below whatever the flags", 300, -30, 0, 180, false, true, true },
        { "far above whatever the flags", 300, 750, 180, 0, true, false, true },
        { "bottom left corner: horizontal first", -5, -5, 225, 135, false, false, true },
        { "top right corner far out", 1310, 750, 45, 315, true, true, true },
        { "on the screen", 640, 360, 45, 45, false, true, false },
    };

    [Theory]
    [MemberData(nameof(Bounces))]
    public void Edge_bounces(string name, float x, float y, float angle, float newAngle, bool left, bool up, bool bounced)
    {
        // A single vertex at the object's own origin, so the tested point is exactly the x and y
        // of the row.
        var shot = Contain.AddShot(Table("s"), ShotObject("s", x, y, Vector2.Zero), angle);
        Contain.Update();
        Assert.True(shot.GetCollisions()[0][0].y == (int)y, shot.GetCollisions()[0][0].ToString());
        Assert.Equal(newAngle, shot.m_fSelfAngle);
        Assert.Equal(left, shot.m_bIsLeftDir);
        Assert.Equal(up, shot.m_bIsUpDir);
        // The script is called once with the new angle when the shot bounced, and not at all
        // otherwise. The invariant culture keeps the decimal point independent of the machine's
        // language.
        Assert.Equal(bounced ? new[] { "frame s " + newAngle.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) } : Array.Empty<string>(), Calls());
        if (bounced)
        {
            // The object must be turned as well as the stored angle. A dot product near 1 means
            // the same rotation within float error.
            var expected = Mathx.AngleAxis(newAngle, Vector3.UnitY);
            Assert.True(Quaternion.Dot(expected, shot.m_Transform!.LocalRotation) > 0.99999f, name);
        }
    }

    /// <summary>
    /// Three shots lie on one fish and run the same callback. A removed shot that was still to come
    /// must not report, one already visited changes nothing for the others, an added shot waits for
    /// a later pass, and a removed fish or a cleared container ends the hits at once.
    /// </summary>
    public static TheoryData<string, string, string[]> Removals => new()
    {
        // onHit of each shot (Lua, self and fish given), the calls expected
        { "the shot removes itself", "contain:RemoveShot(self.body)", new[] { "hit a f", "hit b f", "hit c f" } },
        { "b removes the visited a", "if self.name == 'b' then contain:RemoveShot(a.body) end", new[] { "hit a f", "hit b f", "hit c f" } },
        { "a removes the unvisited c", "if self.name == 'a' then contain:RemoveShot(c.body) end", new[] { "hit a f", "hit b f" } },
        { "the fish is removed", "contain:RemoveFish(fish.body)", new[] { "hit a f" } },
        { "a shot is added", "contain:AddShot(mk('new'), nil, 0)", new[] { "hit a f", "hit b f", "hit c f" } },
        { "everything is cleared", "contain:Init(nil, nil)", new[] { "hit a f" } },
    };

    [Theory]
    [MemberData(nameof(Removals))]
    public void Script_calls_may_change_the_sets_during_the_pass(string name, string onHit, string[] expected)
    {
        Lua.Globals.Set("contain", Contain);
        Fish("f", 300, 300);
        foreach (var s in new[] { "a", "b", "c" })
        {
            var bump = Shot(s, 300, 300);
            // The tables become globals named a, b and c, so that the callback of one shot can
            // reach the body of another.
            Lua.Globals.Set(s, bump.luaTable);
        }
        // The handler is compiled once with the row's code in its body and shared by the three
        // shots; self tells them apart.
        Lua.DoString("local h = function(self, fish) " + onHit + " end a.onHit = h b.onHit = h c.onHit = h", name);
        Contain.Update();
        Assert.Equal(expected, Calls());
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_vertex_moved_or_taken_away_after_the_first_pass_moves_the_fish_polygon()
    {
        var fish = Fish("f", 300, 300, half: 10f);
        Contain.Update();
        // The third corner of a square with half side 10, so it sits at +10, +10 from the fish and
        // is seen at 310, 310.
        var vertex = fish.lis3dPoints[0][2];
        Assert.Equal((310, 310), (fish.GetCollisions()[0][2].x, fish.GetCollisions()[0][2].y));

        vertex.LocalPosition = new Vector3(50f, 10f, 0f);
        Contain.Update();
        Assert.Equal((350, 310), (fish.GetCollisions()[0][2].x, fish.GetCollisions()[0][2].y));

        // a vertex under another parent still counts, and its later moves are seen too
        var elsewhere = new SceneObject("elsewhere").Transform;
        // With false the vertex keeps its local position under the new parent. The expected point
        // stays at 350, 310, so the polygon uses the vertex's local position under its own root
        // and not its place in the world.
        vertex.SetParent(elsewhere, false);
        Contain.Update();
        Assert.Equal((350, 310), (fish.GetCollisions()[0][2].x, fish.GetCollisions()[0][2].y));
        vertex.LocalPosition = new Vector3(-40f, 0f, 0f);
        Contain.Update();
        Assert.Equal((260, 300), (fish.GetCollisions()[0][2].x, fish.GetCollisions()[0][2].y));
        // The screen's centre, 640, 360, is the world's origin here, so the screen point 260, 300
        // is -380, -60 in the world.
        Assert.Equal(new Vector3(-380f, -60f, 0f), fish.GetCollisionsWorldPos()[2]);
    }

    /// <summary>
    /// A crowded room: fish of many sizes (some far off the screen, some spanning many cells, some behind
    /// the camera, some turned and stretched at any level between the body and the polygon, some with
    /// their geometry outside the body, some reaching past the camera plane) and shots among them, where
    /// every hit removes its fish, so the fish set changes during the pass; between passes some fish move,
    /// some turn their geometry, some are destroyed, the rest stay, and once the camera moves. Looking at the fish through their
    /// bodies and projecting only those that a shot's screen cells reach, when a shot comes near them, must
    /// report exactly what reading every polygon root and trying every fish reports, pass after pass,
    /// through an orthographic and through a perspective camera, and leave every fish with the same points
    /// to the bit.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Screen_cells_report_the_same_hits_as_trying_every_fish(bool perspective)
    {
        Camera camera = Cam;
        // Depths for two kinds of awkward fish. For the orthographic camera both lie behind it.
        // For the perspective one, -700 is behind the camera at -620, and -612 is only 8 units in
        // front, so turned geometry can reach past the camera plane.
        float behind = -50f, nearPlane = -50f;
        if (perspective)
        {
            // about the same screen as the orthographic camera at z = 0
            var camObj = new SceneObject("perspectiveCamera");
            camera = camObj.AddComponent<Camera>();
            // At a distance of 620 a 60 degree view is 2 * 620 * tan(30°), about 716 units high,
            // close to the 720 pixels of the screen.
            camera.FieldOfView = 60f;
            camera.NearClipPlane = 0.1f;
            camera.FarClipPlane = 5000f;
            camObj.Transform.Position = new Vector3(0f, 0f, -620f);
            behind = -700f;
            nearPlane = -612f;
        }
        // Builds the whole scene anew and plays four passes. The two runs draw the same random
        // numbers as long as they remove the same fish, so a single differing hit also shifts what
        // follows and shows up in the result.
        string[] Run(bool everyFish)
        {
            Contain.Init(camera, camera);
            Lua.DoString("calls = {}", "reset");
            Lua.Globals.Set("contain", Contain);
            Lua.DoString("function removeHit(self, fish) contain:RemoveFish(fish.body) end", "onHit");
            var rnd = new Random(11);
            var fish = new List<BY_FishBump>();
            for (int i = 0; i < 400; i++)
            {
                // About one fish in six is huge, with a half side of 100 to 599, to cover many
                // cells.
                float half = rnd.Next(6) == 0 ? rnd.Next(100, 600) : rnd.Next(4, 40);
                int kind = rnd.Next(12);
                // Two of the twelve kinds get the awkward depths. Positions reach well outside the
                // 1280 by 720 screen.
                float x = rnd.Next(-400, 1700), y = rnd.Next(-300, 1000), z = kind == 0 ? behind : kind == 1 ? nearPlane : 0f;
                var bump = Fish("f" + i, x, y, half, z);
                var root = bump.lis3dPointParents[0];
                if (rnd.Next(3) == 0)
                {
                    // The factor 0.0174533 turns degrees into radians. The yaw tilts the polygon
                    // out of the screen plane, so its vertices get different depths.
                    root.LocalRotation = Quaternion.CreateFromYawPitchRoll(rnd.Next(-60, 60) * 0.0174533f, 0f, rnd.Next(0, 360) * 0.0174533f);
                    root.LocalScale = new Vector3(0.3f + 2f * (float)rnd.NextDouble(), 0.3f + 2f * (float)rnd.NextDouble(), 1f);
                    bump.fishBody!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rnd.Next(0, 360) * 0.0174533f);
                }
                if (rnd.Next(4) == 0)
                {
                    // a mirrored, turned model between the body and the collision root, as the fish templates have
                    var model = new SceneObject("model").Transform;
                    model.SetParent(bump.fishBody, false);
                    model.LocalScale = new Vector3(-1f, 1f, 1f);
                    model.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rnd.Next(0, 360) * 0.0174533f);
                    model.LocalPosition = new Vector3(rnd.Next(-9, 9) * 0.37f, 0f, 0f);
                    // The false keeps the local placement, so the collision root really takes on
                    // the model's mirroring and turn. Keeping the world placement would cancel
                    // them.
                    root.Parent!.SetParent(model, false);
                }
                if (rnd.Next(20) == 0) root.Parent!.SetParent(null, true); // geometry left outside the body
                // The list also keeps fish that are removed later; a null fishBody marks them. No
                // fish is added after this loop, so a body returned to the pool can't come back as
                // another fish.
                fish.Add(bump);
            }
            for (int i = 0; i < 150; i++)
            {
                // now and then a shot over many cells
                var bump = Shot("s" + i, rnd.Next(-30, 1310), rnd.Next(-30, 750), rnd.Next(0, 360), i % 50 == 7 ? rnd.Next(150, 400) : rnd.Next(1, 12));
                bump.luaTable!.Set("onHit", Lua.Globals.GetFunction("removeHit"));
            }
            // Switches between the plain search through the whole set and the search by screen
            // cells.
            Contain.TryEveryFish = everyFish;
            for (int pass = 0; pass < 4; pass++)
            {
                Contain.Update();
                // Start and step differ between the three loops, so each pass moves, turns and
                // destroys a different mix of fish and leaves others untouched.
                for (int i = pass; i < fish.Count; i += 5)
                {
                    if (fish[i].fishBody is { } body) body.LocalPosition += new Vector3(rnd.Next(-30, 30), rnd.Next(-30, 30), 0f);
                }
                for (int i = pass + 2; i < fish.Count; i += 7)
                {
                    if (fish[i].fishBody is not null) fish[i].lis3dPointParents[0].LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
                }
                // Moving the camera once shifts the projection of fish that did not move
                // themselves, so points kept from earlier passes would be wrong.
                if (pass == 1) camera.Transform.Position += new Vector3(7f, -3f, 0f);
                for (int i = pass; i < fish.Count; i += 37)
                {
                    // Destroyed behind the container's back; the next pass has to drop these by
                    // itself.
                    if (fish[i].fishBody is { } body) EngineObject.DestroyImmediate(body.SceneObject);
                }
            }
            Contain.TryEveryFish = false;
            // Floats are written as their raw bits, so even a difference in the last place counts.
            // The query is lazy and runs only at the ToArray below.
            var shapes = fish.Where(f => f.fishBody is not null)
                .Select(f => f.luaTable!.GetString("name") + string.Concat(f.GetCollisionsWorldPos().Select(w => " " + BitConverter.SingleToInt32Bits(w.X) + "," + BitConverter.SingleToInt32Bits(w.Y) + "," + BitConverter.SingleToInt32Bits(w.Z)))
                    + string.Concat(f.GetCollisions().SelectMany(c => c).Select(c => " " + c.x + "," + c.y)));
            // Undoes the one camera move, because the second run may use the same camera and has
            // to start from the same view.
            camera.Transform.Position -= new Vector3(7f, -3f, 0f);
            return Calls().Where(c => c.StartsWith("hit ", StringComparison.Ordinal)).Concat(shapes).ToArray();
        }
        string[] every = Run(everyFish: true);
        string[] cells = Run(everyFish: false);
        // Two empty lists would be equal too, so the scene has to produce a fair number of hits.
        Assert.True(every.Count(c => c.StartsWith("hit ", StringComparison.Ordinal)) > 40, "the scene should give many hits, got " + every.Length);
        Assert.Equal(every, cells);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_pass_sees_every_fish_as_it_stood_when_the_pass_began()
    {
        // a's hit moves g from under b to under c: b still finds g where it was, c does not, until the next pass
        Lua.Globals.Set("contain", Contain);
        Fish("f", 300, 300);
        var g = Fish("g", 600, 300);
        // The script gets the body's transform and the target position as globals, so that a's
        // callback can move g in the middle of the pass.
        Lua.Globals.Set("g", g.fishBody);
        Lua.Globals.Set("there", At(900, 300));
        var a = Shot("a", 300, 300);
        Shot("b", 600, 300);
        Shot("c", 900, 300);
        Lua.Globals.Set("a", a.luaTable);
        Lua.DoString("a.onHit = function() g.Position = there end", "moves");
        Contain.Update();
        // a runs first and moves g to 900, yet b still hits it at 600 and c finds nothing there.
        Assert.Equal(new[] { "hit a f", "hit b g" }, Calls());
        Contain.Update();
        // The log holds both passes. In the second one g is seen at 900, so c reports it and b no
        // longer does.
        Assert.Equal(new[] { "hit a f", "hit b g", "hit a f", "hit c g" }, Calls());
        Assert.Equal(880, g.GetCollisions()[0][0].x);
        Assert.Empty(Errors);
    }

    [Fact]
    public void HitFrame_may_remove_shots_during_the_pass()
    {
        Lua.Globals.Set("contain", Contain);
        foreach (var s in new[] { "a", "b", "c" })
        {
            // All three start past the right edge and heading out, so each of them bounces in the
            // same pass.
            Lua.Globals.Set(s, Shot(s, 1290, 300, angle: 45f).luaTable);
        }
        Lua.DoString("local h = function(self) contain:RemoveShot(self.body) end a.onFrame = h b.onFrame = h c.onFrame = h", "frames");
        Contain.Update();
        Assert.Empty(Errors);
        // Each shot removes itself inside its own callback, and still none is skipped or called
        // twice.
        Assert.Equal(new[] { "frame a 315.0", "frame b 315.0", "frame c 315.0" }, Calls());
        Assert.True(Contain.m_Shots.Count == 0);
    }

    [Fact]
    public void Init_returns_live_bodies_to_the_pools_and_releases_their_handles()
    {
        var f1 = Fish("f1", 100, 100);
        var f2 = Fish("f2", 200, 100);
        // The tables and the function are taken out beforehand, because the reset clears them on
        // the bodies and they could not be checked afterwards.
        var fishTable = f1.luaTable!;
        var shot = Shot("s", 300, 300);
        var shotTable = shot.luaTable!;
        var hitFrame = shot.luaHitFrame!;
        // A second Init empties both sets. The bodies go back to their pools, and the Lua handles
        // they held are released.
        Contain.Init(Cam, Cam);
        Assert.True(Contain.m_Fishs.Count == 0);
        Assert.True(Contain.m_Shots.Count == 0);
        Assert.Equal(2, Contain.m_FishsPool.countInactive);
        Assert.Equal(1, Contain.m_ShotsPool.countInactive);
        Assert.False(fishTable.IsAlive);
        Assert.False(shotTable.IsAlive);
        Assert.False(hitFrame.IsAlive);
        Assert.Null(f2.luaTable);
        // The next fish reuses one of the two pooled bodies; which of them doesn't matter.
        var again = Fish("f3", 100, 100);
        Assert.True(ReferenceEquals(again, f1) || ReferenceEquals(again, f2));
    }

    [Fact]
    public void A_body_is_never_handed_out_twice()
    {
        var a = Fish("a", 100, 100);
        var b = Fish("b", 200, 100);
        Contain.RemoveFish(a);
        Contain.RemoveFish(b);
        // a is already in the pool, with b released after it. The call must log an error and leave
        // the pool at two bodies.
        Contain.RemoveFish(a);
        Assert.Single(Errors, "BY_CollisionContain.RemoveFish the body is not live");
        Assert.Equal(2, Contain.m_FishsPool.countInactive);
        // Two of these come from the pool and the third is new. Had a been pooled twice, two fish
        // would now share one body.
        var x = Fish("x", 100, 100);
        var y = Fish("y", 100, 100);
        var z = Fish("z", 100, 100);
        Assert.Equal(3, new[] { x, y, z }.Distinct().Count());

        // The pool itself refuses a second release of any pooled object, not only of the last one.
        var pool = new ObjectPool<BY_ShotBump>();
        var p = pool.Get();
        var q = pool.Get();
        pool.Release(p);
        pool.Release(q);
        // p lies beneath q by now, so a check against the last released object alone would miss
        // this.
        pool.Release(p);
        Assert.Equal(2, pool.countInactive);
        Assert.Contains("Internal error. Trying to destroy object that is already released to pool.", Errors);
        Assert.NotSame(pool.Get(), pool.Get());
    }

    [Fact]
    public void Fish_geometry_and_projection()
    {
        // The fraction shows how coordinates are cut: 310.7 becomes 310, and 300 - 10.7 = 289.3
        // becomes 289.
        var tri = new[] { new Vector2(0, 0), new Vector2(10.7f, 0), new Vector2(0, -10.7f) };
        var body = FishObject("f", 300, 300, 5f, tri, null, SquareOf(5));
        // Vertex "5" after the missing "4" is not taken.
        var extra = new SceneObject("5");
        extra.Transform.SetParent(body.Find("collision/Collsion2"), false);
        var fish = Contain.AddFish(Table("f"), body);
        // The missing middle polygon is left out of the list, and the square keeps its four
        // vertices in spite of the extra child.
        Assert.Equal(new[] { 3, 4 }, fish.lis3dPoints.Select(l => l.Count));
        Contain.Update();
        var polygons = fish.GetCollisions();
        Assert.Equal("x:300y:300 x:310y:300 x:300y:289", string.Join(" ", polygons[0]));
        Assert.Equal("x:295y:295 x:305y:295 x:305y:305 x:295y:305", string.Join(" ", polygons[1]));
        // World positions form one flat list over all polygons, so index 1 is the triangle's
        // second vertex, with its fraction kept.
        Assert.Equal(At(310.7f, 300, 5f), fish.GetCollisionsWorldPos()[1]);
        // The x and y are screen coordinates and z is the depth from the camera, 15 for a fish at
        // z = 5.
        Assert.Equal(new Vector3(300, 300, 15f), fish.GetFishViewPos());
        Assert.True(fish.bInView);
        // The stored points must equal the camera's own projection cut to integers. The first
        // three entries of the flat list are the triangle.
        for (int i = 0; i < 3; i++)
        {
            var w = fish.GetCollisionsWorldPos()[i];
            var s = Cam.WorldToScreenPoint(w);
            Assert.Equal(((int)s.X, (int)s.Y), (polygons[0][i].x, polygons[0][i].y));
        }

        // Later projections update the same points in place.
        var point = polygons[0][0];
        body.Position = At(400, 300, 5f);
        Contain.Update();
        // The point object stays the same and only its values change, so code that holds on to a
        // point sees the new position.
        Assert.Same(point, fish.GetCollisions()[0][0]);
        Assert.Equal(400, point.x);
        Assert.True(fish.PtInCircle(400.9f, 296f, 4));
        Assert.False(fish.PtInCircle(420f, 280f, 3));
        Assert.True(fish.IsLua(fish.luaTable));
        Assert.Same(body.SceneObject, fish.GetBodyObj());
    }

    [Fact]
    public void A_fish_without_collision_geometry_logs_and_never_overlaps()
    {
        var bare = new SceneObject("bare");
        bare.Transform.Position = At(300, 300);
        // Adding it logs an error but does not throw, and the later pass has to cope with a fish
        // that has no polygon.
        Contain.AddFish(Table("bare"), bare.Transform);
        Assert.Single(Errors, "BY_FishBump.InitBody the fish needs a BY_Collision with its collision root set: bare");
        Shot("s", 300, 300);
        Contain.Update();
        Assert.Empty(Calls());
    }

    [Fact]
    public void Shot_set_up_and_reset()
    {
        // At 180 degrees the shot counts as heading left and down; at 90 it is right and up.
        // SetAngle works out both flags from the angle.
        var shot = Shot("s", 300, 300, angle: 180f);
        Assert.True(shot.m_bIsLeftDir);
        Assert.False(shot.m_bIsUpDir);
        Assert.NotNull(shot.luaCollisionFish);
        shot.SetAngle(90f);
        Assert.False(shot.m_bIsLeftDir);
        Assert.True(shot.m_bIsUpDir);
        shot.m_bIsLocked = true;
        // Removal resets the body for the pool: its Lua references and its transform are dropped
        // and the angle returns to 0.
        Contain.RemoveShot(shot);
        Assert.Null(shot.luaTable);
        Assert.Null(shot.luaCollisionFish);
        Assert.Null(shot.m_Transform);
        Assert.Equal(0f, shot.m_fSelfAngle);
        Assert.True(shot.m_bIsLocked);
    }

    [Fact]
    public void A_steady_pass_allocates_nothing()
    {
        // The fish reach up to 500 on the screen and the shots sit near 600, so nothing overlaps
        // or bounces and no script runs during the measured passes.
        for (int i = 0; i < 20; i++) Fish("f" + i, 60 * i + 20, 100 + 20 * i);
        for (int i = 0; i < 20; i++) Shot("s" + i, 60 * i + 50, 600);
        // Two passes up front let one-time allocations happen before the measurement starts.
        Contain.Update();
        Contain.Update();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) Contain.Update();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Scene_meshes_in_view_are_collected_and_test_fish_depth()
    {
        // Three children: a mesh in view, a mesh left of the screen, and a renderer without
        // BY_MeshBump. Only the first may be collected.
        var pro = new SceneObject("pro");
        MeshObject("rock", pro.Transform, At(300, 300, 5f), At(340, 320, 15f));
        MeshObject("offscreen", pro.Transform, At(-100, 300, 5f), At(-50, 320, 15f));
        var bare = new SceneObject("noBump");
        bare.Transform.SetParent(pro.Transform, false);
        bare.AddComponent<MeshRenderer>();
        // Init is called again because the meshes are gathered there, and these were created after
        // the first call.
        Contain.Init(Cam, Cam);
        var mesh = Assert.Single(Contain.m_lishMeshes);
        Assert.Equal("rock", mesh.SceneObject.Name);
        Step();
        // y is scaled by 1.5: coordinates, not extents.
        Assert.Equal((-340f, -300f, -60f * 1.5f, -40f * 1.5f, 5f, 15f), (mesh.m_fMinX, mesh.m_fMaxX, mesh.m_fMinY, mesh.m_fMaxY, mesh.m_fMinZ, mesh.m_fMaxZ));
        var fish = new SceneObject("fish");
        fish.Transform.Position = At(320, 240, 10f); // y = −120: below the box's top (−60)
        // The fish's y of -120 lies outside the box's -90 to -60, so the test fails at first. With
        // heightTest on, being below the top is enough.
        Assert.False(mesh.DepthTest(fish));
        mesh.heightTest = true;
        Assert.True(mesh.DepthTest(fish));
        mesh.heightTest = false;
        // Now x, y and z all lie inside the box, so the test passes without heightTest. Turning
        // depthTest off makes it false for the same place.
        fish.Transform.Position = new Vector3(-320, -80, 10f);
        Assert.True(mesh.DepthTest(fish));
        mesh.depthTest = false;
        Assert.False(mesh.DepthTest(fish));
    }

    /// <summary>
    /// Two opposite corners are enough, because only the smallest and largest coordinates matter to
    /// the box. The parent stands at the origin, so the local vertices are also world positions.
    /// </summary>
    private static void MeshObject(string name, Transform parent, Vector3 min, Vector3 max)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        o.AddComponent<MeshFilter>().SharedMesh = new Mesh { Vertices = new[] { min, max } };
        o.AddComponent<MeshRenderer>();
        o.AddComponent<BY_MeshBump>();
    }
}
