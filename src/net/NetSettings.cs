using System.Globalization;

namespace GameBase;

/// <summary>
/// Settings of the socket test tools, each overridable by an environment variable. The token is a
/// secret: nothing here writes it to a log, and <see cref="ToString"/> leaves it out.
/// </summary>
internal sealed class NetSettings
{
    public const string HostVariable = "FISH_SOCKET_TEST_HOST";
    public const string PortVariable = "FISH_SOCKET_TEST_PORT";
    public const string UserIdVariable = "FISH_SOCKET_TEST_USER_ID";
    public const string TokenVariable = "FISH_SOCKET_TEST_TOKEN";

    public string TestServerHost { get; init; } = "127.0.0.1";
    public uint TestServerPort { get; init; } = 50080;
    public int TestUserId { get; init; } = 10001;
    public string TestUserToken { get; init; } = "QH7RM2KPV8LC3XJA";

    public static NetSettings FromEnvironment(Func<string, string?>? read = null)
    {
        read ??= Environment.GetEnvironmentVariable;
        var defaults = new NetSettings();
        return new NetSettings
        {
            TestServerHost = NonEmpty(read(HostVariable)) ?? defaults.TestServerHost,
            TestServerPort = uint.TryParse(read(PortVariable), NumberStyles.None, CultureInfo.InvariantCulture, out var port)
                ? port : defaults.TestServerPort,
            TestUserId = int.TryParse(read(UserIdVariable), NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)
                ? id : defaults.TestUserId,
            TestUserToken = NonEmpty(read(TokenVariable)) ?? defaults.TestUserToken,
        };
    }

    public override string ToString() => "test server " + TestServerHost + ":" + TestServerPort + ", user " + TestUserId;

    private static string? NonEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;
}
