/*
 * Checks the packer that turns a content folder into module output: scrambled bundles, an asset
 * map, a file list with checksums, and a zip of them all. The constructor writes the fixture to a
 * temporary folder, each test packs from there or calls the packer's helpers directly, and Dispose
 * removes the folder. Tests read the results back from disk and also check the reported modules,
 * errors and exit codes.
 */
using System.IO.Compression;
using System.Text;
using Engine;
using Packer;

namespace Client.Tests.common.res;

public sealed class ModulePackerTests : IDisposable
{
    private readonly TempDir _dir = new();

    private string ContentDir => _dir.File("content");
    private string OutDir => _dir.File("out");

    public ModulePackerTests() => ContentFixture.Write(ContentDir);

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void WritesBundlesMapFileListAndZip()
    {
        // The module filter is given in lower case while the folder is MainGame, so names match
        // regardless of case and the output takes the lower-case form.
        var result = ModulePacker.Pack(ContentDir, OutDir, new[] { "maingame" });
        Assert.True(result.Ok, string.Join("\n", result.Errors));
        Assert.Equal(new[] { "maingame" }, result.Modules);
        var m = Path.Combine(OutDir, "maingame");

        var map = File.ReadAllLines(Path.Combine(m, "abmap.txt"));
        Assert.Contains("MainGame/UI/Panel.prefab\tmaingame/ui.ab", map);
        Assert.Contains("MainGame/Conf/depth.txt\tmaingame/conf.ab", map);
        // One line for each of the fixture's twelve content files; a file added to ContentFixture
        // changes this count.
        Assert.Equal(12, map.Length);

        var lines = File.ReadAllLines(Path.Combine(m, "files.dat"));
        // Each content subfolder becomes one bundle, listed next to the map and the package file
        // in sorted order. files.dat leaves itself out, since it could not hold its own checksum.
        Assert.Equal(new[] { "abmap.txt", "common.ab", "conf.ab", "fish.ab", "levels.ab", "maingame.pkg", "sound.ab", "ui.ab" },
            lines.Select(l => l.Split('\t')[0]));
        foreach (var line in lines)
        {
            var f = line.Split('\t');
            Assert.Equal(3, f.Length);
            var bytes = File.ReadAllBytes(Path.Combine(m, f[0]));
            // The checksum covers the bytes as stored, so for bundles it is taken after
            // scrambling.
            Assert.Equal(Crc32.ToHex(Crc32.Compute(bytes)), f[1]);
            Assert.Matches("^[0-9a-f]+$", f[1]);
            // The pattern rejects a leading zero followed by more digits but lets a lone 0
            // through, which is what an empty file gets.
            Assert.DoesNotMatch("^0.", f[1]);
            Assert.Equal(bytes.Length.ToString(), f[2]);
        }

        // Bundles are stored scrambled: the raw file is no zip, the unscrambled one is.
        var raw = File.ReadAllBytes(Path.Combine(m, "ui.ab"));
        Assert.NotEqual((byte)'P', raw[0]);
        // Applying the key a second time undoes it in place, because scrambling is an XOR.
        BundleScramble.Apply(raw, BundleScramble.DefaultKey());
        Assert.Equal("PK", Encoding.ASCII.GetString(raw, 0, 2));

        using var zip = ZipFile.OpenRead(Path.Combine(OutDir, "maingame.zip"));
        // The zip holds the listed files plus files.dat itself, under the module's folder name.
        // Both sides are sorted, so entry order in the zip is not checked.
        Assert.Equal(lines.Select(l => "maingame/" + l.Split('\t')[0]).Append("maingame/files.dat").OrderBy(n => n, StringComparer.Ordinal),
            zip.Entries.Select(e => e.FullName).OrderBy(n => n, StringComparer.Ordinal));
    }

    [Fact]
    public void FileListLineCarriesTheCrcOfTheFile()
    {
        var file = _dir.File("check.txt");
        File.WriteAllText(file, "123456789");
        // The text 123456789 is the customary CRC-32 check input with the result cbf43926; the
        // last column is its length, 9.
        Assert.Equal("check.txt\tcbf43926\t9", ModulePacker.FileListLine(file, "check.txt"));
        File.WriteAllBytes(file, Array.Empty<byte>());
        Assert.Equal("e\t0\t0", ModulePacker.FileListLine(file, "e"));
    }

    [Fact]
    public void PackingTwiceGivesTheSameFiles()
    {
        ModulePacker.Pack(ContentDir, OutDir);
        var first = File.ReadAllText(Path.Combine(OutDir, "maingame/files.dat"));
        ModulePacker.Pack(ContentDir, OutDir);
        // The list holds the checksum and size of the other output files, so comparing it covers
        // their contents too. A timestamp or unstable order in a bundle would show up here.
        Assert.Equal(first, File.ReadAllText(Path.Combine(OutDir, "maingame/files.dat")));
    }

    [Theory]
    [InlineData("MainGame/UI/bad.mat", """{"shader":"x","textures":{"_MainTex":"none.png"}}""", "names the texture none.png")]
    [InlineData("MainGame/UI/bad.sprite", """{"rect":[0,0,1,1]}""", "names no texture")]
    [InlineData("MainGame/Levels/bad.asset", """{"data":{}}""", "data asset needs")]
    [InlineData("MainGame/UI/bad.prefab", """{"name":""", "cannot read MainGame/UI/bad.prefab")]
    public void BrokenContentStopsTheModule(string rel, string text, string error)
    {
        // Each row puts one broken file into otherwise good content, so the expected error can
        // only come from that file.
        File.WriteAllText(Path.Combine(ContentDir, rel), text);
        var result = ModulePacker.Pack(ContentDir, OutDir);
        Assert.False(result.Ok);
        Assert.Contains(result.Errors, e => e.Contains(error));
        Assert.Empty(result.Modules);
        // The output folder starts empty, so a missing map shows that the failed module got no
        // usable output.
        Assert.False(File.Exists(Path.Combine(OutDir, "maingame/abmap.txt")));
    }

    [Fact]
    public void CommandLineNamesModulesAndReportsErrors()
    {
        Assert.Equal(0, Packer.Program.Main(new[] { "--content", ContentDir, "--out", OutDir, "--module", "MainGame" }));
        Assert.True(File.Exists(Path.Combine(OutDir, "maingame/maingame.pkg")));
        Assert.Equal(1, Packer.Program.Main(new[] { "--content", ContentDir, "--out", OutDir, "--module", "BossGame" }));
        Assert.Equal(2, Packer.Program.Main(new[] { "--content", ContentDir }));
        // Exit code 0 means packed, 1 that packing failed, as for a module with no content, and 2
        // that the arguments were unusable: here a missing --out, then a key of one byte where 56
        // are needed.
        Assert.Equal(2, Packer.Program.Main(new[] { "--content", ContentDir, "--out", OutDir, "--key", "00" }));
    }
}
