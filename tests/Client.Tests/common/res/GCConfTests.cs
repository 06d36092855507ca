/*
 * Reads configuration and table texts through GCConf and GCExcelConf, which fetch them from packed
 * bundles by way of the AssetUtilU5 facade. The constructor makes the module ready, and each test
 * then asks for texts by name without extension. Parsed readers and raw texts are held in separate
 * static caches, and the tests pin down which call fills which.
 */
using Common.Util;
using Engine;

namespace Client.Tests.common.res;

public sealed class GCConfTests : ResTestBase
{
    /// <summary>
    /// Packing comes first because LoadModule needs the packed files, and the directory key must be
    /// registered before the facade is asked for names under MainGame.
    /// </summary>
    public GCConfTests()
    {
        PackContent();
        ABResources.GetInstance().LoadModule("MainGame");
        AssetUtilU5.AddBundleDirKey("MainGame");
    }

    [Fact]
    public void ConfigurationReadsThroughTheFacadeAndCachesByName()
    {
        Assert.Equal(2.5f, GCConf.GetValueFloat("fish", "MainGame/Conf/depth", "depth", 0f));
        // The depth section has no boss entry, so the default 7 passed as last argument comes
        // back.
        Assert.Equal(7, GCConf.GetValueInt("boss", "MainGame/Conf/depth", "depth", 7));
        Assert.Equal("2.5", GCConf.GetValueStr("fish", "MainGame/Conf/depth", "depth", ""));
        var parser = GCConf.GetConfPare("MainGame/Conf/depth", true);
        // The flag only decides whether a new reader is stored: a call with false still returns a
        // reader that is already cached. For monster, never stored, two calls with false give two
        // readers.
        Assert.Same(parser, GCConf.GetConfPare("MainGame/Conf/depth", false));
        Assert.False(AssetUtilU5.m_dicAssetCache.ContainsKey("MainGame/Conf/depth"));
        Assert.NotSame(GCConf.GetConfPare("MainGame/Conf/monster", false), GCConf.GetConfPare("MainGame/Conf/monster", false));
        GCConf.CleanCache("MainGame/Conf/depth");
        Assert.NotSame(parser, GCConf.GetConfPare("MainGame/Conf/depth", true));

        Assert.Equal("[depth]\nfish=2.5\n", GCConf.GetConfStr("MainGame/Conf/depth"));
        // GetConfStr leaves the text in the asset cache, while parsing the same text above did
        // not.
        Assert.True(AssetUtilU5.m_dicAssetCache.ContainsKey("MainGame/Conf/depth"));
    }

    [Fact]
    public void MissingTextGivesAReaderWithNoSections()
    {
        var conf = GCConf.GetConfPare("MainGame/Conf/none", true);
        Assert.NotNull(conf);
        Assert.DoesNotContain(conf.m_mapLines, s => s.Value.Count > 0);
        Assert.Equal(1.5f, conf.GetFloat("depth", "fish", 1.5f));
        Assert.True(Logs.Contains("conf in bad format: null"));
        Assert.Equal("", GCConf.GetConfStr("MainGame/Conf/none"));

        var table = GCExcelConf.GetConfPare("MainGame/Conf/none", true);
        // Callers get a table without rows instead of a null reference, so lookups on a missing
        // table need no null check.
        Assert.Equal(0, table.GetColIndex("null"));
        Assert.False(table.HasRowIndex(0));
        GCConf.CleanCacheAll();
        GCExcelConf.CleanCacheAll();
        Assert.Empty(GCConf.m_ConfPareCache);
        Assert.Empty(GCExcelConf.m_ConfPareCache);
    }

    [Fact]
    public void TablesReadThroughTheFacade()
    {
        var table = GCExcelConf.GetConfPare("MainGame/Conf/monster", true);
        // Rows count from 0 after the title line, so row 0 is the line with 7 and fish.
        Assert.Equal(7, table.GetInt(0, "id", 0));
        Assert.Equal("fish", table.GetString(0, "name", ""));
        Assert.Same(table, GCExcelConf.GetConfPare("MainGame/Conf/monster", true));
        Assert.Equal("id\tname\n7\tfish\n", GCExcelConf.GetConfStr("MainGame/Conf/monster"));
    }

    [Fact]
    public void TableWithDuplicateTitlesIsLoggedAndNotCached()
    {
        File.WriteAllText(Path.Combine(Content, "MainGame/Conf/dup.txt"), "id\tid\n1\t2\n");
        PackContent();
        // The constructor has already loaded the module without dup.txt, so the registry is
        // emptied before the new map is loaded.
        ABResources.GetInstance().CleanAll();
        ABResources.GetInstance().LoadModule("MainGame");
        var table = GCExcelConf.GetConfPare("MainGame/Conf/dup", true);
        Assert.False(table.HasRowIndex(0));
        // A table that fails to parse stays out of the cache even though caching was asked for, so
        // a later call tries again.
        Assert.Empty(GCExcelConf.m_ConfPareCache);
        Assert.True(Logs.Contains(LogType.Error, "GCExcelConf.GetConfPare MainGame/Conf/dup failed"));
    }
}
