/*
 * Turns command-line options into generator calls and an exit code. Main reads all the arguments
 * first, so a bad command line ends in Usage with code 2 before anything is written. The requested
 * targets then run in a fixed order: pictures and sounds, levels, lightmap, preview sheet. The
 * result is 0 once they are done, or 1 when an I/O or access error stops the run.
 */
namespace ArtGen;

public static class Program
{
    public static int Main(string[] args)
    {
        string? outDir = null, preview = null, levels = null, lightmap = null;
        for (int i = 0; i < args.Length; i++)
        {
            // The bounds test keeps args[++i] in range, and the increment steps over the value:
            // for "--out a --levels b", i goes 0, 1, then 2 by the loop. An option left last
            // without its value falls through to the unknown-argument case; a repeated option
            // keeps its last value.
            if (args[i] == "--out" && i + 1 < args.Length) outDir = args[++i];
            else if (args[i] == "--levels" && i + 1 < args.Length) levels = args[++i];
            else if (args[i] == "--preview" && i + 1 < args.Length) preview = args[++i];
            else if (args[i] == "--sample-lightmap" && i + 1 < args.Length) lightmap = args[++i];
            else return Usage("unknown argument \"" + args[i] + "\"");
        }
        // A blank value counts as not given, so --out "" alone ends here.
        if (string.IsNullOrWhiteSpace(outDir) && string.IsNullOrWhiteSpace(preview) && string.IsNullOrWhiteSpace(levels) && string.IsNullOrWhiteSpace(lightmap))
        {
            return Usage("--out DIR, --levels DIR or --preview FILE is required");
        }
        try
        {
            if (!string.IsNullOrWhiteSpace(outDir))
            {
                var written = ArtGenerator.Generate(outDir);
                var sounds = SoundGen.Generate(outDir);
                // Picture paths gather in one list so that the count covers all three picture
                // generators; sounds are counted apart.
                written = [.. written, .. DesignerArt.Generate(outDir)];
                written = [.. written, .. SampleArt.Generate(outDir)];
                Console.WriteLine($"artgen: {written.Count} pictures and {sounds.Count} sounds under {Path.GetFullPath(outDir)}");
            }
            if (!string.IsNullOrWhiteSpace(levels))
            {
                var tables = LevelGen.Generate(levels);
                Console.WriteLine($"artgen: {tables.Count} level files under {Path.GetFullPath(levels)}");
            }
            if (!string.IsNullOrWhiteSpace(lightmap))
            {
                // WriteAllBytes replaces an existing file but does not create its folder; a
                // missing one raises an IOException, caught below.
                File.WriteAllBytes(lightmap, SampleArt.Lightmap());
                Console.WriteLine("artgen: the samples' lightmap " + Path.GetFullPath(lightmap));
            }
            if (!string.IsNullOrWhiteSpace(preview))
            {
                File.WriteAllBytes(preview, ArtGenerator.DrawPreview().ToTexture().EncodeToPNG());
                Console.WriteLine("artgen: preview sheet " + Path.GetFullPath(preview));
            }
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Targets finished before the failure stay on disk; exceptions of other types are not
            // caught.
            Console.Error.WriteLine("artgen: cannot write the pictures: " + e.Message);
            return 1;
        }
    }

    private static int Usage(string why)
    {
        Console.Error.WriteLine("artgen: " + why);
        Console.Error.WriteLine("Usage: ArtGen [--out DIR] [--levels MODULE_DIR] [--preview FILE] [--sample-lightmap FILE]   (--out: pictures and sounds; --levels: the sample room tracks and formations; the preview is every picture on one sheet; the samples' lightmap goes to content/builtin/keltoqua/" + SampleArt.LightmapFile + ")");
        return 2;
    }
}
