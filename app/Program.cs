namespace App;

internal static class Program
{
    /// <summary>Reads the settings and runs the app with its first scene; 2 means bad arguments.</summary>
    internal static int Main(string[] args)
    {
        var settings = AppSettings.Parse(args, null, out string? error);
        if (settings is null)
        {
            Console.Error.WriteLine("App: " + error);
            Console.Error.WriteLine("Usage: App [--screenshot FILE] [--frames N] [--size WxH] [--data DIR] [--log FILE] [--builtin DIR] [--packaged DIRS]");
            return 2;
        }
        return AppRunner.Run(settings, BootScene.Build);
    }
}
