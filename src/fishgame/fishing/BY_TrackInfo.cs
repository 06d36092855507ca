using Common.Util;

namespace FishingGame;

/// <summary>
/// Depth bands of the fish: the scale of a fish by its local z, from the "track_info"
/// configuration. The three band fields always ascend by depth (close-up first).
/// </summary>
public static class BY_TrackInfo
{
    /// <summary>One band: a depth and the scale at it.</summary>
    public class DepthInfo
    {
        public int depth;
        public float scale;

        public DepthInfo(int depth, float scale)
        {
            this.depth = depth;
            this.scale = scale;
        }
    }

    public static int iCloseupZDepath;
    public static int iFarAwayZDepth;
    public static int iFarFarAwayZDepth;
    public static float fCloseupScale = 1f;
    public static float fFarAwayScale = 1f;
    public static float fFarFarAwayScale = 1f;
    /// <summary>Catch depths, for the scripts; the close one is never the larger.</summary>
    public static int iCloseupCatchZDepth;
    public static int iFarAwayCatchZDepth;

    /// <summary>
    /// Reads the bands from abName + "/Conf/track_info" (the reader stays cached). Missing keys and
    /// values that are not numbers take the defaults (depth 0, scale 1); a missing file gives them all.
    /// </summary>
    public static void LoadConf(string abName)
    {
        ConfFileParse conf = GCConf.GetConfPare(abName + "/Conf/track_info", true);
        var bands = new List<DepthInfo>(3)
        {
            new(Depth(conf, "FISH_CLOSEUP"), Scale(conf, "FISH_CLOSEUP")),
            new(Depth(conf, "FISH_FARAWAY"), Scale(conf, "FISH_FARAWAY")),
            new(Depth(conf, "FISH_FARFARAWAY"), Scale(conf, "FISH_FARFARAWAY")),
        };
        int catchClose = Depth(conf, "CATCH_CLOSEUP");
        int catchFar = Depth(conf, "CATCH_FARAWAY");
        if (catchFar < catchClose)
        {
            (catchClose, catchFar) = (catchFar, catchClose);
        }
        iCloseupCatchZDepth = catchClose;
        iFarAwayCatchZDepth = catchFar;

        // Stable: bands of equal depth keep the file's order.
        DepthInfo[] sorted = bands.OrderBy(b => b.depth).ToArray();
        iCloseupZDepath = sorted[0].depth;
        fCloseupScale = sorted[0].scale;
        iFarAwayZDepth = sorted[1].depth;
        fFarAwayScale = sorted[1].scale;
        iFarFarAwayZDepth = sorted[2].depth;
        fFarFarAwayScale = sorted[2].scale;
    }

    /// <summary>
    /// The depth scale at local depth z: the close-up scale up to the close-up depth, linear between
    /// neighbouring bands, the far-far-away scale beyond the last.
    /// </summary>
    public static float GetDepthScale(float z)
    {
        if (z <= iCloseupZDepath)
        {
            return fCloseupScale;
        }
        if (z <= iFarAwayZDepth)
        {
            return Between(z, iCloseupZDepath, fCloseupScale, iFarAwayZDepth, fFarAwayScale);
        }
        if (z <= iFarFarAwayZDepth)
        {
            return Between(z, iFarAwayZDepth, fFarAwayScale, iFarFarAwayZDepth, fFarFarAwayScale);
        }
        return fFarFarAwayScale;
    }

    // z lies in (d0, d1], so d1 > d0.
    private static float Between(float z, int d0, float s0, int d1, float s1) => s0 + (s1 - s0) * ((z - d0) / ((float)d1 - d0));

    private static float Scale(ConfFileParse conf, string section)
    {
        float v = conf.GetFloat(section, "SCALE", 1f);
        return float.IsFinite(v) ? v : 1f;
    }

    // Truncated toward zero; values that do not fit an int count as not a number.
    private static int Depth(ConfFileParse conf, string section)
    {
        float v = conf.GetFloat(section, "Z_DEPTH", 0f);
        return float.IsFinite(v) && v > int.MinValue && v < int.MaxValue ? (int)v : 0;
    }
}
