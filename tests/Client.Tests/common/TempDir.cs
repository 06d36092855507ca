namespace Client.Tests.common;

/// <summary>A fresh folder under the system temp folder (or under <c>parent</c>), removed on dispose.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir(string? parent = null)
    {
        Path = System.IO.Path.Combine(parent ?? System.IO.Path.GetTempPath(), "common-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    /// <summary>A fresh folder below the app's temporary-cache storage root, where file helpers may reach.</summary>
    public static TempDir InStorage() => new(Engine.StorageRoots.TemporaryCache);

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            foreach (var f in Directory.EnumerateFiles(Path, "*", SearchOption.AllDirectories))
            {
                System.IO.File.SetAttributes(f, FileAttributes.Normal);
            }
            Directory.Delete(Path, true);
        }
        catch (IOException)
        {
        }
    }
}
