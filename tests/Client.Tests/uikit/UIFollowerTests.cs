/*
 * Checks that a UI follower keeps itself on a chosen anchor point of a target rect, plus an
 * offset, and counts its re-syncs through the sync event. Two helpers build a target and a
 * follower, neither with a parent; each test then sets properties or steps frames and compares
 * positions. The target is centred on its own position, so the expected numbers are half its 100 x
 * 40 size: 50 across and 20 up or down.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using GameKit.TaviKit;

namespace Client.Tests.uikit;

public class UIFollowerTests : WidgetTestBase
{
    private static RectTransform Target()
    {
        var so = new SceneObject("Target", typeof(RectTransform));
        var rt = (RectTransform)so.Transform;
        rt.SizeDelta = new Vector2(100, 40);
        return rt;
    }

    private static UIFollower Follower(RectTransform target, bool autoFollow = true)
    {
        var so = new SceneObject("Badge", typeof(RectTransform));
        // Kept inactive until the target and the follow flag are in place, so the follower's first
        // activation already sees both.
        so.SetActive(false);
        var f = so.AddComponent<UIFollower>();
        f.target = target;
        f.autoFollow = autoFollow;
        so.SetActive(true);
        return f;
    }

    [Fact]
    public void StickToTheAnchorPointPlusOffset()
    {
        var target = Target();
        var f = Follower(target);
        int syncs = 0;
        f.onSync.AddListener(() => syncs++);
        f.textAnchor = TextAnchor.UpperRight;
        Assert.Equal(new Vector3(50, 20, 0), f.rectTransform!.Position);
        f.offset = new Vector3(10, 0, 0);
        Assert.Equal(new Vector3(60, 20, 0), f.rectTransform.LocalPosition);
        Assert.Equal(2, syncs);

        target.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        target.LocalScale = new Vector3(2, 2, 1);
        Step();
        Assert.Equal(2, syncs); // turning or scaling is no move: no re-sync by itself
        f.Sync();
        // Scale 2 takes (50, 20) to (100, 40) and the quarter turn takes that to (-40, 100). The
        // offset is added after this, neither turned nor scaled.
        var corner = Vector3.Transform(new Vector3(50, 20, 0), target.LocalToWorldMatrix);
        Assert.True(MathF.Abs(MathF.Abs(corner.X) - 40) < 1e-3f && MathF.Abs(MathF.Abs(corner.Y) - 100) < 1e-3f); // rotated and scaled
        Assert.True(Vector3.Distance(corner + new Vector3(10, 0, 0), f.rectTransform.LocalPosition) < 1e-3f);
        Assert.Equal(3, syncs);
    }

    [Fact]
    public void IntervalSyncsAndMovesResyncAtOnce()
    {
        var target = Target();
        var f = Follower(target);
        f.syncInterval = 0.5f;
        int syncs = 0;
        f.onSync.AddListener(() => syncs++);
        // Ten steps of 0.1 s span two 0.5 s intervals, hence two syncs. The single step after the
        // move is only 0.1 s into the next interval, so the third sync comes from the move itself.
        Step(10, 0.1f);
        Assert.Equal(2, syncs);
        target.LocalPosition = new Vector3(5, 0, 0);
        Step(1, 0.1f);
        Assert.Equal(3, syncs);
        Assert.Equal(new Vector3(5, 0, 0), f.rectTransform!.Position);
    }

    [Fact]
    public void StoppedFollowerOnlyStores()
    {
        var target = Target();
        var f = Follower(target, autoFollow: false);
        Assert.False(f.running);
        f.textAnchor = TextAnchor.LowerLeft;
        Assert.Equal(Vector3.Zero, f.rectTransform!.Position);
        target.LocalPosition = new Vector3(100, 0, 0);
        Step();
        Assert.Equal(Vector3.Zero, f.rectTransform.Position);
        // Switching following on syncs inside the setter, before any frame is stepped, and uses
        // the anchor stored while stopped: 100 - 50 = 50 across and -20 down.
        f.autoFollow = true;
        Assert.True(f.running);
        Assert.Equal(new Vector3(50, -20, 0), f.rectTransform.Position);
    }

    [Fact]
    public void CornerQueriesReportMissingTargetAndShortArrays()
    {
        var f = Follower(null!);
        f.GetLocalWorldCorners(new Vector3[9]);
        Assert.True(Logs.Contains(LogType.Error, "目标不存在！"));
        f.target = Target();
        f.GetTargetWorldCorners(new Vector3[3]);
        Assert.True(Logs.Contains(LogType.Error, "Calling GetTargetWorldCorners with an array that is null or has less than 9 elements."));
        var corners = new Vector3[9];
        f.GetLocalWorldCorners(corners);
        // Index 0 is the upper left, 4 the centre and 8 the lower right, which is why a shorter
        // array is refused.
        Assert.Equal(new Vector3(-50, 20, 0), corners[0]);
        Assert.Equal(new Vector3(0, 0, 0), corners[4]);
        Assert.Equal(new Vector3(50, -20, 0), corners[8]);
    }
}
