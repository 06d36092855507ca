using System.Globalization;

namespace GameBase;

/// <summary>
/// Identifiers of the start-up that belong to the build rather than the code: the crash-report
/// service's application id and the agent (channel) id that counts as a debug agent. Each keeps
/// its built-in value unless the environment variable beside it names another.
/// </summary>
public static class BootSettings
{
    public const string CrashReportAppIdVariable = "FISH_CRASH_REPORT_APP_ID";
    public const string DebugAgentIdVariable = "FISH_DEBUG_AGENT_ID";

    public const string DefaultCrashReportAppId = "c07e1f29d4";
    public const int DefaultDebugAgentId = 47350618;

    /// <summary>The crash-report service's application id.</summary>
    public static string CrashReportAppId { get; set; } = Environment.GetEnvironmentVariable(CrashReportAppIdVariable) is { Length: > 0 } id ? id : DefaultCrashReportAppId;

    /// <summary>The agent id whose runs switch the debug console on.</summary>
    public static int DebugAgentId { get; set; } =
        int.TryParse(Environment.GetEnvironmentVariable(DebugAgentIdVariable), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : DefaultDebugAgentId;
}
