using System.Numerics;
using App.Designer;
using Engine;
using Kelto;

namespace App.Tests.Designer;

/// <summary>The boss map used with the mouse: drags, the wheel, clicks on the ground.</summary>
public sealed class BossMapSceneTests : IDisposable
{
    private readonly DesignerWorld _w = new();
    private readonly LogCapture _logs = new();

    public BossMapSceneTests()
    {
        BossMapScene.Build(_w.Loop);
        _w.Step(3);
    }

    private static Camera Cam => Camera.Main!;

    private static Vector2 Centre => new(DesignerWorld.W / 2f, DesignerWorld.H / 2f);

    [Fact]
    public void DragsPanTheMapAndTheCameraStaysInsideTheAreaAtEveryZoom()
    {
        var start = Cam.Transform.Position;
        _w.Drag(Centre, Centre + new Vector2(200, 0));
        Assert.True(Cam.Transform.Position.X < start.X - 1, "the map did not follow the drag: " + Cam.Transform.Position);

        foreach (int wheel in new[] { 0, -40, 40 })
        {
            Input.AddScroll(new Vector2(0, wheel));
            _w.Step(2);
            float h = Cam.OrthographicSize, w = h * Cam.Aspect;
            Assert.InRange(h, 6f, 14f);
            foreach (var towards in new[] { new Vector2(-1, -1), new Vector2(1, 1), new Vector2(1, -1), new Vector2(-1, 1) })
            {
                // A long drag toward one corner of the area, then its slide.
                _w.Drag(Centre, Centre + towards * 600, 6);
                _w.Step(100);
                var p = Cam.Transform.Position;
                Assert.True(p.X >= w - 0.01f && p.X <= BossMapScene.Width - w + 0.01f, "x " + p.X + " outside at zoom " + h);
                Assert.True(p.Z >= h - 0.01f && p.Z <= BossMapScene.Depth - h + 0.01f, "z " + p.Z + " outside at zoom " + h);
            }
        }

        // A drag that starts on an "…Edition" object moves the object, not the map.
        var crate = DesignerWorld.FindActive("CrateEdition")!.Transform;
        var from = crate.Position;
        var before = Cam.Transform.Position;
        _w.Drag(DesignerWorld.Screen(from), DesignerWorld.Screen(from + new Vector3(3, 0, 2)));
        Assert.True(Vector3.Distance(crate.Position, from + new Vector3(3, 0, 2)) < 0.3f, "the crate is at " + crate.Position);
        Assert.Equal(before.X, Cam.Transform.Position.X, 2);
        Assert.Empty(_logs.Messages(LogType.Error).Concat(_logs.Messages(LogType.Exception)));
    }

    [Fact]
    public void AClickSendsTheUnitAroundTheWallAndItsTriggerVolumeChangesTheFollowCamera()
    {
        var control = EngineObject.FindObjectsOfType<BossMapControl>().Single();
        var knight = control.Unit!;
        var wall = DesignerWorld.FindActive("Wall1")!.GetComponent<BoxCollider>()!.Bounds;
        _w.Key(KeyCode.F);
        Assert.True(control.Following);
        _w.Step(2);
        float farHeight = Cam.Transform.Position.Y - knight.Position.Y;
        Assert.Equal(20f, farHeight, 1);

        var target = new Vector3(34, 0, 12);
        _w.Click(DesignerWorld.Screen(target));
        var cell = knight.GetComponent<BossCell>()!;
        Assert.True(cell.isMoving, "the knight did not set off");
        Assert.True(_w.StepUntil(() =>
        {
            var p = knight.Position;
            Assert.False(p.X > wall.Min.X && p.X < wall.Max.X && p.Z > wall.Min.Z && p.Z < wall.Max.Z, "the knight walked into the wall at " + p);
            return !cell.isMoving;
        }, 600), "the knight never arrived");
        Assert.True(Vector3.Distance(knight.Position, target) < 0.5f, "the knight stopped at " + knight.Position);
        // Inside the volume the camera comes down to 9 above the unit.
        _w.Step(40);
        Assert.Equal(9f, Cam.Transform.Position.Y - knight.Position.Y, 1);
        // The message list shows the walk, the newest row filled in by its script.
        var list = control.m_messages!;
        Assert.Equal(3, list.GetItemsCount());
        var rows = list.VisibleItems.Select(v => v.Root.Find("Text")!.GetComponent<Engine.UI.Text>()!.text).ToList();
        Assert.Contains("3. role_knight arrived", rows);
        Assert.Empty(_logs.Messages(LogType.Error).Concat(_logs.Messages(LogType.Exception)));
    }

    [Fact]
    public void TheGuideClosesOnTheFollowButtonAndItsClickAreaTakesTheClickNearTheEnd()
    {
        var control = EngineObject.FindObjectsOfType<BossMapControl>().Single();
        _w.Key(KeyCode.G);
        var guide = control.m_guide!;
        var click = guide.clickButton!;
        Assert.True(guide.SceneObject.ActiveInHierarchy);
        Assert.False(click.interactable);
        var spot = guide.image!.Material!;
        Assert.Equal(ShippedShaders.GuideSpotlight, spot.ShaderName);
        var target = (Engine.UI.RectTransform)DesignerWorld.FindActive("BtnFollow")!.Transform;
        _w.Step(30);
        Assert.True(click.interactable, "not clickable after one second");
        // The spotlight has closed on the button: its radius the button's smaller side, its centre the button's
        // (canvas units; the canvas is at its reference size), where the click area lies too.
        Assert.Equal(Math.Min(target.Rect.Width, target.Rect.Height), spot.GetFloat("_Silder"), 1);
        var centre = spot.GetVector("_Center");
        var canvasCentre = new Vector2(DesignerWorld.W / 2f, DesignerWorld.H / 2f);
        Assert.True(Vector2.Distance(new Vector2(centre.X, centre.Y) + canvasCentre, DesignerWorld.ScreenCentre(target)) < 2f, "centre " + centre);
        Assert.True(Vector2.Distance(DesignerWorld.ScreenCentre((Engine.UI.RectTransform)click.Transform), DesignerWorld.ScreenCentre(target)) < 2f);
        _w.ClickUi("GuideClick");
        Assert.False(guide.SceneObject.ActiveInHierarchy);
        Assert.True(control.Following);
        Assert.Empty(_logs.Messages(LogType.Error).Concat(_logs.Messages(LogType.Exception)));
    }

    public void Dispose()
    {
        _logs.Dispose();
        _w.Dispose();
    }
}
