/*
 * Checks the frame-rate counter and the system-info label by adding them to a scene object. The
 * sampling test drives the counter by hand with made-up times, while the label tests call Step and
 * read the labels that were queued for drawing. The counter's on/off switch is static, so Dispose
 * turns it off to keep it from leaking into the next test.
 */
using Common.Util;
using Engine;

namespace Client.Tests.common;

public class FpsTests : ClientTestBase
{
    public override void Dispose()
    {
        Fps.isStartFps = false;
        base.Dispose();
    }

    [Fact]
    public void Sampling_counts_only_while_on_and_rounds_to_one_decimal()
    {
        var fps = new SceneObject("fps").AddComponent<Fps>();
        Fps.isStartFps = false;
        fps.Sample(5f);
        Assert.Equal(0f, fps.f_Frames);

        fps.StartFps();
        for (int i = 0; i < 12; i++) fps.Sample(0.1f);
        // 13 frames over 13/24.96 s give 24.96, which rounds to 25.0; that it also counts as a
        // sample at 25 or more shows the limit is applied to the rounded value.
        fps.Sample(13f / 24.96f);
        Assert.Equal(25f, fps.curFps);
        Assert.Equal(1, fps.countFps);
        Assert.Equal(1, fps.countFps25);

        float start = fps.f_LastTime;
        // Times now start from the last sample: 13 frames at 24.94 per second round to 24.9, just
        // under the limit.
        for (int i = 0; i < 12; i++) fps.Sample(start + 0.1f);
        fps.Sample(start + 13f / 24.94f);
        Assert.Equal(24.9f, fps.curFps);
        Assert.Equal(2, fps.countFps);
        Assert.Equal(1, fps.countFps25);
        Assert.Equal(49.9f, fps.totalFps, 3);
        // The mean is 49.9 / 2 = 24.95, shown as 25, and one of two samples is 50%.
        Assert.Equal("time used 1s, mean 25 fps, 50% of samples at 25 fps or more", fps.Summary());
        fps.EndFps();
        Assert.False(Fps.isStartFps);
        fps.StartFps();
        Assert.Equal("no samples", fps.Summary());
    }

    [Fact]
    public void The_last_value_is_drawn_as_a_black_label_under_a_white_one()
    {
        var fps = new SceneObject("fps").AddComponent<Fps>();
        Step();
        Assert.Same(fps, Fps.mySelf);
        var list = RenderPipeline.List;
        Assert.Equal(2, list.UiCount);
        Assert.Equal(new Color32(0, 0, 0, 255), list.UiVertices(list.GetUi(0))[0].color);
        Assert.Equal(new Color32(255, 255, 255, 255), list.UiVertices(list.GetUi(1))[0].color);
        Assert.Equal(new PixelRect(10, Screen.Height - 30, 100, 20), list.GetUi(0).ClipRect);
        Assert.Equal(new PixelRect(9, Screen.Height - 29, 100, 20), list.GetUi(1).ClipRect);
    }

    [Fact]
    public void The_system_info_label_is_rebuilt_each_frame()
    {
        var info = new SceneObject("info").AddComponent<ShowSystemInfo>();
        Step();
        Assert.StartsWith(" CPU型号：", info.systemInfoLabel);
        Assert.Contains(" cores核心数, ", info.systemInfoLabel);
        Assert.Contains("MB VRAM显存)\ndeviceName=", info.systemInfoLabel);
        Assert.EndsWith("\nandroid", info.systemInfoLabel);
        Assert.Equal(new PixelRect(10, Screen.Height - 310, 300, 300), RenderPipeline.List.GetUi(0).ClipRect);
    }
}
