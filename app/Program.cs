namespace App;

internal static class Program
{
    /// <summary>Reads the settings and runs the app with its first scene; 2 means bad arguments.</summary>
    internal static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--stage-lua") return StageLua(args);
        var settings = AppSettings.Parse(args, null, out string? error);
        if (settings is null)
        {
            Console.Error.WriteLine("App: " + error);
            Console.Error.WriteLine("Usage: App [--screenshot FILE] [--frames N] [--size WxH] [--data DIR] [--log FILE] [--builtin DIR] [--packaged DIRS] [--app-version V] [--scene NAME|list] | App --stage-lua CONTENT_DIR STAGE_DIR");
            return 2;
        }
        if (settings.SceneName is { } sceneName)
        {
            if (sceneName == SceneCatalog.ListName)
            {
                SceneCatalog.WriteList(Console.Out);
                return 0;
            }
            var scene = SceneCatalog.Find(sceneName);
            if (scene is null)
            {
                Console.Error.WriteLine("App: no scene named \"" + sceneName + "\"; the scenes are:");
                SceneCatalog.WriteList(Console.Error);
                return 2;
            }
            return AppRunner.Run(settings, scene.Build);
        }
        // The boot road's first lobby and resource requests go out a few frames after the window opens, the
        // main script some frames later: their HTTP clients, the script callers the last run compiled and the
        // bundle readers are readied meanwhile, on worker threads.
        string callers = CallerListPath(settings);
        // Started from a thread of its own, so that even loading the warm-ups' code keeps off this thread.
        new Thread(() => GameBase.StartUpWarmUp.Start(callers)) { IsBackground = true, Name = "start-up warm-up" }.Start();
        GameBase.StartUpPrefetch.Configure(Path.Combine(settings.DataFolder, "cache", GameBase.StartUpPrefetch.ListFileName));
        int code = AppRunner.Run(settings, BootScene.Build);
        Engine.Lua.LuaCallerList.Save(callers);
        return code;
    }

    /// <summary>Where the boot road keeps the list of the script callers it compiled: in the data folder's cache.</summary>
    internal static string CallerListPath(AppSettings settings) => Path.Combine(settings.DataFolder, "cache", "lua-callers.txt");

    /// <summary>"--stage-lua CONTENT STAGE": lays the modules out with their scripts in the form the script loader reads, for packing.</summary>
    private static int StageLua(string[] args)
    {
        if (args.Length != 3)
        {
            Console.Error.WriteLine("Usage: App --stage-lua CONTENT_DIR STAGE_DIR");
            return 2;
        }
        if (!Directory.Exists(args[1]))
        {
            Console.Error.WriteLine("App: no content folder " + args[1]);
            return 1;
        }
        GameBase.LuaScriptAssets.StageModules(args[1], args[2]);
        Console.WriteLine("App: staged " + args[1] + " into " + args[2]);
        return 0;
    }
}
