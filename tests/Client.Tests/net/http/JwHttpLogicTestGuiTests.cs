/*
 * Clicks the two buttons of the HTTP test scene and checks what reaches the lobby host and the
 * log. Each click is followed by frames until the matching log line appears, so the second request
 * starts only after the first is answered.
 */
using DevServer.Lobby;
using Engine;
using GameBase.JwHttpMsg;
using QuendaCommon;

namespace Client.Tests.Net.Http;

public class JwHttpLogicTestGuiTests
{
    /// <summary>
    /// Sizes come from the scene itself, so the simulated clicks follow its layout.
    /// </summary>
    private const float W = JwHttpLogicTest.ButtonWidth;
    private const float H = JwHttpLogicTest.ButtonHeight;

    [Fact]
    public async Task The_two_buttons_send_a_version_check_and_a_login_to_the_lobby_without_logging_the_password()
    {
        using var state = new HttpLayerState();
        await using var host = LobbyTestHost.Start(new LobbyOptions { CurrentVersion = 500, UpdateUrl = "http://127.0.0.1/pkg/new.apk" });
        var settings = HttpSettings.Current;
        host.Options.Accounts[settings.TestAccountName] = new LobbyAccount(settings.TestAccountName, settings.TestAccountPassword, 4242, "Nick");
        state.WriteProduct("net.txt", "[release]\nhttp_url=" + host.Url("/lobby") + "\n");
        JwHttpPlatform.MacAddress = () => "00:1A:2B:3C:4D:5E";
        state.Layer();
        using var log = new LogCapture();
        new SceneObject("http test scene").AddComponent<JwHttpLogicTest>();
        // The component needs this frame to start and register as a listener before a reply can
        // reach it.
        Frames.Step();

        GuiClick.RowButton(0, W, H);
        Frames.Until(() => log.Contains("CheckVersionRes:"), Frames.Step, "the version reply");
        Assert.True(log.Contains(", http://127.0.0.1/pkg/new.apk"));
        Assert.Contains(host.Options.Received, r => r.MsgType == HttpMsgType.CHECK_VERSION_MSG);
        Assert.False(log.Contains("登录成功"));

        GuiClick.RowButton(1, W, H);
        Frames.Until(() => log.Contains("登录成功: LoginType = 1"), Frames.Step, "the login");
        Assert.True(log.Contains("iUserID = 4242 strUserName = " + settings.TestAccountName));
        // Still a single version check after both clicks, so the login button did not trigger the
        // first one as well.
        Assert.Single(host.Options.Received, r => r.MsgType == HttpMsgType.CHECK_VERSION_MSG);

        // A click beside the row reaches neither button.
        int before = host.Options.Received.Count;
        // Two widths plus two gaps is where a third button would begin.
        GuiClick.At(2 * (W + Engine.GUILayout.Spacing), 0, W, H);
        Frames.Step();
        Assert.Equal(before, host.Options.Received.Count);

        Assert.DoesNotContain(log.Lines, l => l.Message.Contains(settings.TestAccountPassword, StringComparison.Ordinal));
    }
}
