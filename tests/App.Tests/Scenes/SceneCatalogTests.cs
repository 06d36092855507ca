/*
 * Checks that the scene catalog describes the four designer scenes and that asking for an unknown
 * scene ends with exit code 2 and an error naming them.
 */
namespace App.Tests.Designer;

public sealed class SceneCatalogTests
{
    [Fact]
    public void TheDesignerScenesAreListedAndAnUnknownNameListsThemAndExitsWith2()
    {
        var names = new[] { "TrackEditor", "SkillTest", "BossMap", "OrvTest" };
        Assert.All(names, n => Assert.False(string.IsNullOrWhiteSpace(SceneCatalog.Find(n)?.Description), n + " is not in the catalog"));

        var saved = Console.Error;
        var error = new StringWriter();
        // The error writer belongs to the whole process, so the finally block puts it back even
        // when Main throws.
        Console.SetError(error);
        int code;
        try
        {
            code = Program.Main(new[] { "--scene", "NoSuchScene" });
        }
        finally
        {
            Console.SetError(saved);
        }
        Assert.Equal(2, code);
        Assert.Contains("no scene named \"NoSuchScene\"", error.ToString());
        Assert.All(names, n => Assert.Contains(n, error.ToString()));
    }
}
