/*
 * Runs one drag and one wheel notch against ScrollRect, UIScrollRect and ScrollView, and expects
 * the same behaviour from all three. Containers supplies the names; Build turns a name into a
 * configured view with its content. The test then presses at the view's centre, moves the touch
 * one frame at a time and compares the content's travel with the pointer's.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using GameKit.TaviKit;
using Xunit;

namespace Client.Tests.UIKit;

/// <summary>The three scroll containers take one drag the same way: the content follows the pointer's travel since the press.</summary>
public sealed class ScrollDragAgreementTests : ScrollKitTestBase
{
    /// <summary>
    /// Build switches on these names. Its default branch builds a ScrollView, so a new name needs a
    /// case of its own or it would test that container again.
    /// </summary>
    public static TheoryData<string> Containers => new() { "ScrollRect", "UIScrollRect", "ScrollView" };

    /// <summary>A vertical container in a 200 x 100 view over content at least 400 tall; returns the view and the content.</summary>
    private (RectTransform View, RectTransform Content) Build(string kind)
    {
        var canvas = MakeCanvas();
        MakeEventSystem();
        var view = MakeRect("View", canvas.Transform, Vector2.Zero, new Vector2(200, 100));
        // Gives the view a graphic for pointer raycasts to hit; without one the touch would find
        // nothing to drag.
        Add<KitQuad>(view);
        // Anchors and pivot sit at the top left, so a positive y means that the content has moved
        // up by that much.
        var content = MakeRect("Content", view, Vector2.Zero, new Vector2(200, 400), new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1));
        switch (kind)
        {
            case "ScrollRect":
                var engine = Add<ScrollRect>(view);
                engine.content = content;
                engine.horizontal = false;
                // Inertia is off in all three containers, so that the content moves only with the
                // pointer and does not glide on after the release.
                engine.inertia = false;
                break;
            case "UIScrollRect":
                var kit = Add<UIScrollRect>(view);
                kit.content = content;
                kit.movementAxis = UIScrollRect.MovementAxis.Vertical;
                kit.inertia = false;
                kit.SetDirty();
                break;
            default:
                var template = MakeRect("Item", view, Vector2.Zero, new Vector2(200, 100));
                // Keeps the grid from starting before its content, prefab and item count are set.
                view.SceneObject.SetActive(false);
                var grid = view.SceneObject.AddComponent<ScrollView>();
                grid.motionType = ScrollView.MotionType.Vertical;
                grid.content = content;
                grid.prefab = template;
                grid.inertia = false;
                grid.numItems = 6;
                view.SceneObject.SetActive(true);
                break;
        }
        Step(3);
        return (view, content);
    }

    [Theory]
    [MemberData(nameof(Containers))]
    public void The_content_follows_the_pointer_from_the_press_frame_by_frame(string kind)
    {
        var (view, content) = Build(kind);
        var start = content.AnchoredPosition;
        var press = Centre(view);
        Touch(TouchPhase.Began, press);
        var seen = new List<float>();
        for (int i = 1; i <= 4; i++)
        {
            // Positions are measured from the press and not from the last move. The full 20 is
            // expected from the first move on, so the drag threshold must not be taken off the
            // travel.
            Touch(TouchPhase.Moved, press + new Vector2(0, 20 * i));
            seen.Add(MathF.Round(content.AnchoredPosition.Y - start.Y, 2));
        }
        Touch(TouchPhase.Ended, press + new Vector2(0, 80));
        Assert.Equal(new[] { 20f, 40f, 60f, 80f }, seen);
        Assert.Equal(start.X, content.AnchoredPosition.X);

        // The wheel moves the same way in all three: one notch down moves the content up by the sensitivity.
        float before = content.AnchoredPosition.Y;
        // The wheel goes to whatever lies under the mouse, so the pointer is first put over the
        // view.
        Input.SetMousePosition(press);
        Input.AddScroll(new Vector2(0, -1));
        Step();
        // Only the direction is compared, not the distance. The name in the message tells which
        // container failed.
        Assert.True(content.AnchoredPosition.Y > before, kind + " did not take the wheel");
    }
}
