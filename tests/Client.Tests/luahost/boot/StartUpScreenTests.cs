/*
 * Checks the start-up panels and the version dialog by calling their handlers directly with chosen
 * reports and replies. Both classes boot a fixture without a server and with a dead lobby address,
 * so no real reply interferes, and step a few frames until the panel exists. The threshold and
 * logo tests call static functions and need no boot.
 */
using Engine;
using GameBase;

namespace Client.Tests.luahost.boot;

public class StartUpScreenTests
{
    /// <summary>The start-up screens of a boot whose lobby address leads nowhere (the panels are what is looked at).</summary>
    private static (BootFixture F, UIStartUp Ui) Screens()
    {
        var f = new BootFixture(withServer: false);
        f.SetNetConf("http://127.0.0.1:1");
        f.Boot();
        UIStartUp? ui = null;
        Assert.True(f.StepUntil(() => (ui = EngineObject.FindObjectOfType<UIStartUp>()) != null, 20), f.Logs.ToString());
        // The fixture is handed over undisposed; the caller must dispose it, which also resets the
        // static state.
        return (f, ui!);
    }

    [Fact]
    public void ProgressTextsAndBarFollowTheUpdaterReports()
    {
        var (f, ui) = Screens();
        using var _ = f;
        var panel = ui.m_uiStartUpLoading!;
        string Percent() => panel.m_labProTxt!.text;
        string Tip() => panel.m_labTipTxt!.text;

        // Rates are clamped to 0 to 1 and the percentage is cut off, not rounded, so 0.999 shows
        // 99%. NaN counts as 0. The 0.5 comes last because the slider and zero-total checks below
        // build on it.
        foreach (var (rate, shown) in new[] { (1.5f, "100%"), (-0.2f, "0%"), (0.999f, "99%"), (float.NaN, "0%"), (0.5f, "50%") })
        {
            panel.SetProgressRate(rate);
            Assert.Equal(shown, Percent());
        }
        Assert.Equal(0.5f, panel.m_sliderProLine!.value);

        // A zero total shows nothing new, never NaN.
        panel.SetTotalProgress(0);
        panel.SetProgress(50);
        Assert.Equal("50%", Percent());

        ui.DeleOnUnzipProgress(3, 10);
        Assert.Equal("正在释放资源,本过程不消耗流量...   3/10", Tip());
        Assert.Equal("30%", Percent());
        ui.DeleOnUnzipProgress(0, 0);
        Assert.Equal("0%", Percent());

        ui.DeleOnDownLoadZipFile(0, 0);
        Assert.Equal("正在下载资源包,请稍后...", Tip());
        Assert.True(ui.m_bHasShowVersionInfo);
        // Sizes are shown in units of 1048576 bytes, so 5 of 10 units gives 5.00M/10.00M and 50%.
        ui.DeleOnDownLoadZipFile(5 * 1048576L, 10 * 1048576L);
        Assert.Equal("正在下载资源包,请稍后...[5.00M/10.00M]", Tip());
        Assert.Equal("50%", Percent());

        // A download announced with no size changes nothing, and its progress reports neither.
        panel.SetProgressTip("before");
        ui.OnStartDownFiles(3, 0);
        ui.OnDownFileProgress(1, 0.5f);
        Assert.Equal("before", Tip());
        ui.OnStartDownFiles(3, 3 * 1048576);
        Assert.Equal("正在下载资源,请稍后...[0.00M/3.00M]", Tip());
        // The rate applies to the announced total, not to a single file: 0.25 of 3.00M is 0.75M,
        // shown as 25%.
        ui.OnDownFileProgress(1, 0.25f);
        Assert.Equal("正在下载更新资源,请稍后...[0.75M/3.00M]", Tip());
        Assert.Equal("25%", Percent());
    }

    /// <summary>
    /// Version 570 gets a threshold so high that it is hardly ever reached. From 571 the network
    /// decides: 300 on WIFI, 600 on GPRS and also with no network.
    /// </summary>
    [Theory]
    [InlineData(570, "WIFI", 100000000)]
    [InlineData(571, "WIFI", 300)]
    [InlineData(571, "GPRS", 600)]
    [InlineData(571, "NONE", 600)]
    public void ZipThresholdFollowsVersionAndNetwork(int version, string net, int expected) =>
        Assert.Equal(expected, UIStartUp.ZipThreshold(version, net));

    /// <summary>
    /// A position counts only with exactly three numbers; two or four give the zero vector, and a
    /// missing showTime gives 0. The values are held statically, so each load must also replace
    /// what an earlier case left.
    /// </summary>
    [Theory]
    [InlineData("[logo]\nshowTime=1.5\nposition=1,2,3", 1.5f, 1f, 2f, 3f)]
    [InlineData("[logo]\nshowTime=2\nposition=1,2", 2f, 0f, 0f, 0f)]
    [InlineData("[logo]\nposition=1,2,3,4", 0f, 0f, 0f, 0f)]
    [InlineData("", 0f, 0f, 0f, 0f)]
    public void LogoConfiguration(string text, float time, float x, float y, float z)
    {
        UILogo.LoadLogoConf(text);
        Assert.Equal(time, UILogo.GetLogoShowTime());
        Assert.Equal(new System.Numerics.Vector3(x, y, z), UILogo.GetLogoShowPos());
    }
}

public class CheckVersionReplyTests
{
    /// <summary>
    /// Result 0 reports OK and takes over the resource id 77 from the reply. Result 2 in an app
    /// launched by another reports OK without a dialog and keeps the 5 set beforehand. Result 1
    /// reports nothing until the dialog is answered.
    /// </summary>
    [Theory]
    [InlineData(0, false, 77, UICheckVersion.CHECK_RESULT.RT_OK, false)]
    [InlineData(2, true, 5, UICheckVersion.CHECK_RESULT.RT_OK, false)]
    [InlineData(1, false, 5, null, true)]
    public void RepliesReportOrShowTheDialog(int result, bool launched, int rid, UICheckVersion.CHECK_RESULT? reported, bool dialog)
    {
        using var f = new BootFixture(withServer: false);
        f.SetNetConf("http://127.0.0.1:1");
        f.Boot();
        UICheckVersion? check = null;
        Assert.True(f.StepUntil(() => (check = EngineObject.FindObjectOfType<UICheckVersion>()) != null, 20));
        var info = GameBase.JwHttpMsg.JwHttpLogicLayer.GetInstance()!.m_AppInfo;
        info.bIsBySubGame = launched;
        info.iResGlobalRid = 5;
        UICheckVersion.CHECK_RESULT? got = null;
        // Catches the verdict here in place of the start-up's own handler, so the reply does not
        // drive the boot any further.
        check!.m_funcCheckVersion = r => got = r;
        byte[] bytes = result == 0
            ? QuendaCommon.XConvert.ToByte(new GameBase.JwHttpMsg.CheckVersionResOk { iResult = 0, iResGlobalRid = 77 })!
            : QuendaCommon.XConvert.ToByte(new GameBase.JwHttpMsg.CheckVersionRes { iResult = result, szMsgText = "请更新到最新版本", szUpdateURL = "http://127.0.0.1:1/a.apk" })!;
        // Replies reach the listeners in the layer's reply buffer, longer than the record.
        var buffer = new byte[1024];
        bytes.CopyTo(buffer, 0);
        // The handler returns false in all three cases, and is given the record's length, not the
        // buffer's.
        Assert.False(check.HandleHttpMsg(2, buffer, bytes.Length));
        Assert.Equal(reported, got);
        Assert.Equal(rid, info.iResGlobalRid);
        Assert.Equal(dialog, check.m_objMsgBox!.ActiveSelf);
        if (dialog)
        {
            Assert.True(check.m_btnCancel!.SceneObject.ActiveSelf);
            check.OnClickCancel();
            Assert.Equal(UICheckVersion.CHECK_RESULT.RT_OK, got);
        }
    }
}
