namespace ArtGen;

public static class Program
{
    public static int Main(string[] args)
    {
        string? outDir = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--out" && i + 1 < args.Length) outDir = args[++i];
            else return Usage("unknown argument \"" + args[i] + "\"");
        }
        if (string.IsNullOrWhiteSpace(outDir)) return Usage("--out DIR is required");
        try
        {
            var written = ArtGenerator.Generate(outDir);
            Console.WriteLine($"artgen: {written.Count} pictures under {Path.GetFullPath(outDir)}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("artgen: cannot write under " + outDir + ": " + e.Message);
            return 1;
        }
    }

    private static int Usage(string why)
    {
        Console.Error.WriteLine("artgen: " + why);
        Console.Error.WriteLine("Usage: ArtGen --out DIR");
        return 2;
    }
}
