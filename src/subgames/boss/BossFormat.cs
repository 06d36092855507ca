using System.Globalization;
using System.Numerics;

namespace Kelto;

/// <summary>Texts of the boss game's log lines and file names.</summary>
internal static class BossFormat
{
    /// <summary>A point as "(x, y, z)" with one decimal each.</summary>
    public static string Point(Vector3 v) =>
        string.Create(CultureInfo.InvariantCulture, $"({v.X:F1}, {v.Y:F1}, {v.Z:F1})");
}
