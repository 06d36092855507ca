/*
 * Checks that NetSettings.FromEnvironment keeps its built-in values when the lookup returns null,
 * takes the overrides when it returns strings, and leaves the token out of ToString.
 */
using GameBase;

namespace Client.Tests.Net;

public class NetSettingsTests
{
    [Fact]
    public void Defaults_hold_unless_the_environment_overrides_them_and_the_token_is_never_shown()
    {
        var defaults = NetSettings.FromEnvironment(_ => null);
        Assert.Equal(("127.0.0.1", 50080u, "QH7RM2KPV8LC3XJA"), (defaults.TestServerHost, defaults.TestServerPort, defaults.TestUserToken));

        var env = new Dictionary<string, string>
        {
            [NetSettings.HostVariable] = "localhost",
            [NetSettings.PortVariable] = "6001",
            [NetSettings.UserIdVariable] = "77",
            [NetSettings.TokenVariable] = "SECRETTOKEN00000",
        };
        var s = NetSettings.FromEnvironment(k => env.GetValueOrDefault(k));
        Assert.Equal(("localhost", 6001u, 77, "SECRETTOKEN00000"), (s.TestServerHost, s.TestServerPort, s.TestUserId, s.TestUserToken));
        Assert.DoesNotContain("SECRETTOKEN", s.ToString());

        // A port text that is not an unsigned number neither throws nor wraps round: "-5" gives
        // the built-in 50080 again.
        var bad = NetSettings.FromEnvironment(k => k == NetSettings.PortVariable ? "-5" : null);
        Assert.Equal(50080u, bad.TestServerPort);
    }
}
