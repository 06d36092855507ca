using System.Numerics;
using Client.Tests.FishGame.FishTrack;
using Engine;
using Engine.Lua;
using FishingGame;

namespace Client.Tests.FishGame.Fishing;

/// <summary>
/// A hit-test scene on the default 1280 x 720 screen: one orthographic camera at z = −10 sees world (x, y)
/// at screen pixel (640 + x, 360 + y), so screen positions are easy to write down. Lua tables made by
/// <see cref="Table"/> record their "CollisionFish" and "HitFrame" calls in the global list <c>calls</c>.
/// </summary>
public abstract class HitTestScene : FishTestBase, IDisposable
{
    protected const string Scripts = """
        calls = {}
        function mk(name)
          local t = { name = name }
          function t.CollisionFish(self, fish)
            calls[#calls + 1] = 'hit ' .. self.name .. ' ' .. fish.name
            if self.onHit then self.onHit(self, fish) end
          end
          function t.HitFrame(self, angle)
            calls[#calls + 1] = 'frame ' .. self.name .. ' ' .. angle
            if self.onFrame then self.onFrame(self, angle) end
          end
          return t
        end
        """;

    protected readonly LuaRuntime Lua;
    protected readonly Camera Cam;
    protected readonly BY_CollisionContain Contain = new();

    protected HitTestScene()
    {
        LuaRuntime.ExposeAssembly(typeof(BY_CollisionContain).Assembly);
        Lua = new LuaRuntime();
        Lua.DoString(Scripts, "scene");
        var camObj = new SceneObject("fishCamera");
        Cam = camObj.AddComponent<Camera>();
        Cam.Orthographic = true;
        Cam.OrthographicSize = 360f;
        Cam.NearClipPlane = 0.1f;
        Cam.FarClipPlane = 1000f;
        camObj.Transform.Position = new Vector3(0f, 0f, -10f);
        Contain.Init(Cam, Cam);
    }

    void IDisposable.Dispose()
    {
        Lua.Dispose();
        Dispose();
    }

    /// <summary>World position of a screen pixel at world depth z.</summary>
    protected static Vector3 At(float sx, float sy, float z = 0f) => new(sx - 640f, sy - 360f, z);

    protected LuaTableRef Table(string name) => (LuaTableRef)Lua.Globals.GetFunction("mk")!.Invoke(name)![0]!;

    protected string[] Calls()
    {
        var list = Lua.Globals.GetTable("calls")!;
        var result = new string[list.Length];
        for (int i = 0; i < result.Length; i++) result[i] = list.GetString(i + 1)!;
        return result;
    }

    /// <summary>A fish at screen (sx, sy) with one polygon root per vertex list (null: that root is missing).</summary>
    protected static Transform FishObject(string name, float sx, float sy, float z, params Vector2[]?[] polygons)
    {
        var body = new SceneObject(name);
        body.Transform.Position = At(sx, sy, z);
        var root = new SceneObject("collision");
        root.Transform.SetParent(body.Transform, false);
        var geometry = body.AddComponent<BY_Collision>();
        geometry.collision = root.Transform;
        for (int p = 0; p < polygons.Length; p++)
        {
            if (polygons[p] is not { } vertices) continue;
            var polygonRoot = new SceneObject("Collsion" + p);
            polygonRoot.Transform.SetParent(root.Transform, false);
            for (int v = 0; v < vertices.Length; v++)
            {
                var vertex = new SceneObject(v.ToString());
                vertex.Transform.SetParent(polygonRoot.Transform, false);
                vertex.Transform.LocalPosition = new Vector3(vertices[v], 0f);
            }
        }
        return body.Transform;
    }

    protected static Vector2[] SquareOf(float half) =>
        new[] { new Vector2(-half, -half), new Vector2(half, -half), new Vector2(half, half), new Vector2(-half, half) };

    /// <summary>A fish with a square polygon of the given half size.</summary>
    protected BY_FishBump Fish(string name, float sx, float sy, float half = 20f, float z = 0f)
    {
        var table = Table(name);
        var bump = Contain.AddFish(table, FishObject(name, sx, sy, z, SquareOf(half)));
        table.Set("body", bump);
        return bump;
    }

    /// <summary>A shot object at screen (sx, sy) with vertices "Collsion0".. at the given local offsets.</summary>
    protected static Transform ShotObject(string name, float sx, float sy, params Vector2[] vertices)
    {
        var shot = new SceneObject(name);
        shot.Transform.Position = At(sx, sy);
        for (int v = 0; v < vertices.Length; v++)
        {
            var vertex = new SceneObject("Collsion" + v);
            vertex.Transform.SetParent(shot.Transform, false);
            vertex.Transform.LocalPosition = new Vector3(vertices[v], 0f);
        }
        return shot.Transform;
    }

    /// <summary>A shot with a small square polygon, its script table stored as the table's <c>body</c>.</summary>
    protected BY_ShotBump Shot(string name, float sx, float sy, float angle = 0f, float half = 2f)
    {
        var table = Table(name);
        var bump = Contain.AddShot(table, ShotObject(name, sx, sy, SquareOf(half)), angle);
        table.Set("body", bump);
        return bump;
    }
}
