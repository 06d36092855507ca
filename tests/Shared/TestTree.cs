using Engine;

namespace TestShared;

/// <summary>Where the repository lies, copying folders of it, and stepping an engine loop against real servers.</summary>
internal static class TestTree
{
    /// <summary>The repository root (the folder of FishClient.slnx above the test binaries).</summary>
    public static string RepoRoot { get; } = FindRepoRoot();

    /// <summary>Copies every file below <paramref name="from"/> to the same place below <paramref name="to"/>, replacing what is there.</summary>
    public static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }

    /// <summary>Steps 0.05 s frames, giving local servers real time between them, until <paramref name="done"/> or <paramref name="maxFrames"/>.</summary>
    public static bool StepUntil(EngineLoop loop, Func<bool> done, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            loop.Step(0.05f);
            Thread.Sleep(5);
        }
        return done();
    }

    private static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "FishClient.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("repository root not found");
    }
}
