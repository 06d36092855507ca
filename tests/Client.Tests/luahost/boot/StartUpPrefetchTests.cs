using Client.Tests.common.res;
using Common.Util;
using Engine;
using FishingGame.TollGate.Data;
using GameBase;

namespace Client.Tests.luahost.boot;

public sealed class StartUpPrefetchTests : ResTestBase
{
    private readonly string _list;

    public StartUpPrefetchTests()
    {
        _list = Path.Combine(Root, "cache", StartUpPrefetch.ListFileName);
        StartUpPrefetch.Configure(_list, makeLuaEnv: false);
        PackContent();
        ABResources.GetInstance().LoadModule("MainGame");
    }

    public override void Dispose()
    {
        StartUpPrefetch.Configure(null);
        ABResources.Opened = null;
        base.Dispose();
    }

    /// <summary>A first run: the main script opens a picture, a level table and a template.</summary>
    private async Task RecordFirstRun()
    {
        var reg = ABResources.GetInstance();
        StartUpPrefetch.StartRecording();
        Assert.NotNull(reg.Load("MainGame/Common/tex.png", null, null));
        Assert.NotNull(reg.Load("MainGame/Levels/track.asset", null, null));
        Assert.NotNull(reg.Load("MainGame/UI/Panel.prefab", null, null));
        Assert.NotNull(reg.Load("MainGame/Common/tex.png", null, null));
        await StartUpPrefetch.StopRecording();
        // The next start: the bundles are read again.
        reg.UnloadAll();
        AssetBundle.UnloadAllAssetBundles(false);
    }

    [Fact]
    public async Task The_next_start_takes_the_bundles_the_first_run_opened_readied_with_their_assets()
    {
        await RecordFirstRun();
        Assert.Equal(new[] { "maingame/common.ab\ttex.png", "maingame/levels.ab\ttrack.asset", "maingame/ui.ab\tPanel.prefab" },
            File.ReadAllLines(_list));

        StartUpPrefetch.Begin();
        Assert.Equal(3, StartUpPrefetch.Pending);
        await StartUpPrefetch.WhenReady();
        // Scrambled with another table, the same length and time: a file the check cannot tell from the one
        // read, so what comes back shows the readied copy was taken (the file itself would not open).
        string common = PackagedRoot + "maingame/common.ab";
        var time = File.GetLastWriteTimeUtc(common);
        PackContent(Path.Combine(Root, "other"), Enumerable.Range(1, 56).Select(i => (byte)i).ToArray());
        File.Copy(Path.Combine(Root, "other/maingame/common.ab"), common, true);
        File.SetLastWriteTimeUtc(common, time);

        var reg = ABResources.GetInstance();
        var tex = Assert.IsType<Texture2D>(reg.Load("MainGame/Common/tex.png", null, null));
        Assert.Equal(new Color32(255, 0, 0, 255), tex.GetPixel32(0, 0));
        Assert.Equal(new ushort[] { 3, 4 }, Assert.IsType<BY_FishTrackData>(reg.Load("MainGame/Levels/track.asset", null, null)).m_lisTrackIds);
        Assert.Equal(1, StartUpPrefetch.Pending);
        Assert.Equal(1, LoadedCount("maingame/common.ab"));

        // What the script no longer opens is dropped once its first frame is drawn.
        StartUpPrefetch.StartRecording();
        await StartUpPrefetch.StopRecording();
        Assert.Equal(0, StartUpPrefetch.Pending);
        Assert.NotNull(reg.Load("MainGame/UI/Panel.prefab", null, null));
        Assert.DoesNotContain(Logs.Lines, l => l.Type is LogType.Error or LogType.Exception or LogType.Warning);
    }

    [Fact]
    public async Task A_bundle_file_changed_after_it_was_readied_is_read_again()
    {
        await RecordFirstRun();
        StartUpPrefetch.Begin();
        await StartUpPrefetch.WhenReady();
        // An update wrote the picture's bundle meanwhile.
        var tex = new Texture2D(2, 2);
        tex.SetPixel32(0, 0, new Color32(0, 255, 0, 255));
        File.WriteAllBytes(Path.Combine(Content, "MainGame/Common/tex.png"), tex.EncodeToPNG());
        PackContent();

        var loaded = Assert.IsType<Texture2D>(ABResources.GetInstance().Load("MainGame/Common/tex.png", null, null));
        Assert.Equal((2, 2), (loaded.Width, loaded.Height));
        Assert.Equal(new Color32(0, 255, 0, 255), loaded.GetPixel32(0, 0));
        Assert.Equal(1, LoadedCount("maingame/common.ab"));
    }

    [Fact]
    public void A_list_is_read_only_within_the_module_folders_and_its_limits()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_list)!);
        File.WriteAllLines(_list, new[]
        {
            "maingame/a.ab\tx.png\t\tx.png\ty.prefab",
            "../outside.ab\tx.png",
            "/etc/passwd",
            "maingame\\b.ab",
            "",
            "maingame/a.ab\tz.png",
        }.Concat(Enumerable.Range(0, StartUpPrefetch.MaxBundles + 5).Select(i => "maingame/n" + i + ".ab")));
        var list = StartUpPrefetch.ReadList(_list);
        Assert.Equal(StartUpPrefetch.MaxBundles, list.Count);
        Assert.Equal("maingame/a.ab", list[0].Path);
        Assert.Equal(new[] { "x.png", "y.prefab" }, list[0].Assets);
        Assert.Equal("maingame/n0.ab", list[1].Path);

        // Bundles that are not there are passed over; the rest of the start is as without a list.
        StartUpPrefetch.Begin();
        Assert.Null(ABResources.GetInstance().Load("MainGame/Nothing.png", null, null));

        File.WriteAllBytes(_list, new byte[StartUpPrefetch.MaxListBytes + 1]);
        Assert.Empty(StartUpPrefetch.ReadList(_list));
        Assert.True(Logs.Contains(LogType.Warning, "is larger than " + StartUpPrefetch.MaxListBytes + " bytes; not read"));
    }
}
