namespace ArtGen;

/// <summary>Everything the tool draws into a staged main module: the pictures and sounds under "Art/" and the room's level data.</summary>
public static class SampleModule
{
    /// <summary>Writes the generated files under <paramref name="moduleDir"/> (the staged "MainGame" folder).</summary>
    public static void Generate(string moduleDir)
    {
        string art = Path.Combine(moduleDir, "Art");
        ArtGenerator.Generate(art);
        SoundGen.Generate(art);
        LevelGen.Generate(moduleDir);
    }
}
