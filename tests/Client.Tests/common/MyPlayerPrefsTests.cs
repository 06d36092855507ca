/*
 * Checks MyPlayerPrefs, which keeps values in the engine's Preferences store and in an ini mirror
 * under the storage root. The mirror is loaded on first use, so tests that need prepared content
 * write the file, or change the size limit, before their first MyPlayerPrefs call. Setters change
 * both stores in memory, and Save puts the mirror on disk. The second class runs the same layer
 * with a storage root too short to be used, where g_pReader stays null and only the engine's store
 * answers.
 */
using System.Text;
using Common.Util;
using Engine;

namespace Client.Tests.common;

public class MyPlayerPrefsTests : ClientTestBase
{
    private string MirrorPath => PlatformAPI.GetSDCard() + "/keltoqua/keltoqua.ini";

    /// <summary>
    /// Call this before the first MyPlayerPrefs access in a test, since a mirror that is already
    /// loaded does not see the new text.
    /// </summary>
    private void WriteMirror(string text)
    {
        // File.WriteAllText does not create folders, so the mirror's folder has to exist first.
        Directory.CreateDirectory(Path.GetDirectoryName(MirrorPath)!);
        // The encoding puts a byte order mark before the text, so the loader must skip it to
        // recognise a section header on the first line.
        File.WriteAllText(MirrorPath, text, new UTF8Encoding(true));
    }

    [Fact]
    public void Save_writes_the_exact_mirror_bytes_after_sets_and_deletes_keeping_other_sections()
    {
        WriteMirror("[other]\nx = 1\n[info]\nold=5\n");
        MyPlayerPrefs.SetInt("a", 1);
        // Floats are stored as rounded text: 0.1234567 becomes 0.12346 in the mirror and in
        // Preferences alike.
        MyPlayerPrefs.SetFloat("f", 0.1234567f);
        MyPlayerPrefs.SetString("s", "t x");
        MyPlayerPrefs.SetFloat("g", 1.0f);
        // The table holds old, a, f, s, g at this point. Deleting old frees the first place, h
        // takes it, and the second write to a stays where a was, which gives h, a, f, s, g in the
        // saved file.
        MyPlayerPrefs.DeleteKey("old");
        MyPlayerPrefs.SetFloat("h", 0.5f);
        MyPlayerPrefs.SetInt("a", -20);
        // The file still has its first text, so sets and deletes do not reach the disk before
        // Save.
        Assert.Equal("[other]\nx = 1\n[info]\nold=5\n", File.ReadAllText(MirrorPath));
        // Saving also normalises the untouched section, from "x = 1" to "x=1". The result is
        // compared from raw bytes because File.ReadAllText would hide a byte order mark.
        MyPlayerPrefs.Save();
        // A deleted key's place is taken by the next new key, as the mirror's table keeps it.
        Assert.Equal("[other]\nx=1\n[info]\nh=0.5\na=-20\nf=0.12346\ns=t x\ng=1\n", Encoding.UTF8.GetString(File.ReadAllBytes(MirrorPath)));
        Assert.Equal("0.12346", Preferences.GetString("f"));
        Assert.False(Preferences.HasKey("old"));
        Assert.Equal(-20, Preferences.GetInt("a"));
    }

    [Fact]
    public void A_mirror_past_the_file_limit_stays_off_and_is_never_overwritten()
    {
        // The text is 110 characters (7 + 2 + 100 + 1), well past the limit of 64 bytes set below.
        string big = "[info]\nk=" + new string('x', 100) + "\n";
        WriteMirror(big);
        InputLimits.MaxConfFileBytes = 64;
        try
        {
            MyPlayerPrefs.SetInt("a", 1);
            MyPlayerPrefs.Save();
            // A null reader is the sign that the mirror is off. Save then has nothing to write, so
            // the oversized file keeps its content.
            Assert.Null(MyPlayerPrefs.g_pReader);
            Assert.Equal(1, MyPlayerPrefs.GetInt("a", 0)); // the engine's store alone
            Assert.Equal(big, File.ReadAllText(MirrorPath));
            Assert.True(Logs.Contains(LogType.Error, "past InputLimits.MaxConfFileBytes"));
        }
        finally
        {
            // The limit is static and would otherwise carry over into later tests.
            InputLimits.Reset();
        }
    }

    [Fact]
    public void Reads_prefer_the_mirror_and_a_bad_mirror_value_gives_the_default()
    {
        WriteMirror("[info]\nk=abc\nboth=7\nf=2.5\n");
        Preferences.SetInt("k", 5);
        Preferences.SetInt("both", 1);
        Preferences.SetInt("only", 3);
        // The mirror has k=abc, which is no integer. The result is the caller's default, not the 5
        // in Preferences: the store is asked only for keys the mirror lacks, such as "only" below.
        Assert.Equal(-1, MyPlayerPrefs.GetInt("k", -1));
        Assert.Equal(7, MyPlayerPrefs.GetInt("both", -1));
        Assert.Equal(3, MyPlayerPrefs.GetInt("only", -1));
        Assert.Equal(-1, MyPlayerPrefs.GetInt("none", -1));
        Assert.Equal(2.5f, MyPlayerPrefs.GetFloat("f", 0f));
        Assert.Equal("abc", MyPlayerPrefs.GetString("k", ""));
        Assert.True(Logs.Contains("MyPlayerPrefs KeySaver Path = " + MirrorPath));
    }

    [Theory]
    [InlineData("res", "", "keep1,keep2")]
    [InlineData("res", "b", "keep1,keep2,res_b")]
    [InlineData("", "", "")]
    [InlineData(null, "keep", "keep1,keep2")]
    public void DeleteAll_deletes_the_included_not_excluded_keys_from_both_stores(string? include, string exclude, string left)
    {
        WriteMirror("");
        foreach (var k in new[] { "keep1", "res_a", "res_b", "keep2" }) MyPlayerPrefs.SetInt(k, 1);
        MyPlayerPrefs.DeleteAll(include, exclude);
        // Sorted because the table's own order depends on which places the deletions freed.
        var keys = MyPlayerPrefs.g_pReader!.GetAllKeys(MyPlayerPrefs.SEC)!.OrderBy(k => k, StringComparer.Ordinal);
        Assert.Equal(left, string.Join(",", keys));
        // For an empty expectation Split gives one empty string, which matches none of the four
        // keys, so all of them must be gone from Preferences too.
        foreach (var k in new[] { "keep1", "res_a", "res_b", "keep2" }) Assert.Equal(left.Split(',').Contains(k), Preferences.HasKey(k));
    }

    [Fact]
    public void DeleteAll_on_a_mirror_without_an_info_section_deletes_nothing()
    {
        WriteMirror("[other]\nx=1\n");
        Preferences.SetInt("x", 1);
        // The keys to delete are taken from the mirror's info section. Here x stands in another
        // section, so the x in Preferences survives even though an empty include matches
        // everything.
        MyPlayerPrefs.DeleteAll("", "");
        Assert.True(Preferences.HasKey("x"));
        MyPlayerPrefs.Save();
        Assert.Equal("[other]\nx=1\n", File.ReadAllText(MirrorPath));
    }

    [Fact]
    public void A_missing_mirror_file_is_created_and_a_failed_save_keeps_the_values_in_memory()
    {
        MyPlayerPrefs.SetString("k", "v");
        Assert.True(File.Exists(MirrorPath));
        // Save does not recreate a mirror that has vanished after loading; it logs the failure and
        // the value stays readable.
        File.Delete(MirrorPath);
        MyPlayerPrefs.Save();
        Assert.True(Logs.Contains(LogType.Error, "KeySaver save failed: " + MirrorPath));
        Assert.Equal("v", MyPlayerPrefs.GetString("k", ""));
    }

    [Fact]
    public void Save_replaces_the_mirror_whole_and_a_cut_temporary_file_is_never_read()
    {
        string big = new('x', 200_027);
        MyPlayerPrefs.SetString("big", big);
        MyPlayerPrefs.Save();
        // A reader of the old mirror keeps all of it while the next save goes in: the file is replaced, never cut in place.
        using (var old = new FileStream(MirrorPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            // The open stream also shares Delete, without which Windows would refuse to replace
            // the file under it.
            MyPlayerPrefs.SetString("big", "y");
            MyPlayerPrefs.Save();
            Assert.Equal("[info]\nbig=" + big + "\n", new StreamReader(old).ReadToEnd());
        }
        Assert.Equal("[info]\nbig=y\n", File.ReadAllText(MirrorPath));

        // A run killed while writing leaves only a cut temporary file behind; the next run reads the mirror.
        File.WriteAllText(MirrorPath + ".tmp", "[info]\nbig=" + big[..131_072]);
        // Reset drops the loaded mirror, so the next read loads from disk as a new run would. Had
        // the temporary file been used, the value would be 131072 x characters and not "y".
        MyPlayerPrefs.Reset();
        Assert.Equal("y", MyPlayerPrefs.GetString("big", ""));
    }
}

public class MyPlayerPrefsWithoutStorageTests : ClientTestBase
{
    /// <summary>
    /// Three characters are too few for a storage root, so the mirror is never opened.
    /// </summary>
    protected override EngineOptions CreateOptions() => new()
    {
        DataRoot = DataRoot,
        NativeSettings = new Dictionary<string, string> { ["GetSDResPath"] = "abc" },
    };

    [Fact]
    public void A_short_storage_root_means_no_mirror_and_the_engine_store_alone()
    {
        Preferences.SetInt("k", 4);
        Assert.Equal(4, MyPlayerPrefs.GetInt("k", 0));
        Assert.True(Logs.Contains("MyPlayerPrefs GetSDCardRootPath error"));
        Assert.Null(MyPlayerPrefs.g_pReader);
        MyPlayerPrefs.SetFloat("f", 0.25f);
        Assert.Equal(0.25f, MyPlayerPrefs.GetFloat("f", 0f));
        MyPlayerPrefs.DeleteAll("", "");
        // Without a mirror there is no key list to go through, so DeleteAll leaves the engine's
        // store as it is.
        Assert.True(Preferences.HasKey("k"));
        MyPlayerPrefs.Save();
        // "abc" is a relative path; a folder of that name would show that the refused root had
        // been used after all.
        Assert.False(Directory.Exists("abc"));
    }
}
