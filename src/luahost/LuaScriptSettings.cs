using System.Globalization;
using Engine;

namespace LuvoTool;

/// <summary>
/// The two secrets of the script loaders: the public key that signed script files must verify against,
/// and the 56-byte table with which script assets in the bundles are scrambled. Both must match the
/// tools that sign and scramble the scripts. Each has a built-in default and an environment variable
/// that overrides it; neither is ever written to the log.
/// </summary>
internal static class LuaScriptSettings
{
    public const string PublicKeyVariable = "FISH_LUA_SIGNATURE_PUBLIC_KEY";
    public const string ScrambleTableVariable = "FISH_LUA_SCRIPT_SCRAMBLE_TABLE";
    public const int ScrambleTableLength = 56;

    /// <summary>Base64 of a 1024-bit RSA public-key blob (148 bytes).</summary>
    public const string DefaultPublicKey =
        "BgIAAAAkAABSU0ExAAQAAAEAAQDbSRF72Kx7Hl0AguJ3FGZ+CEaLiyt5AjltL/RVNm2qOSz11XSKJY6pBjwtAAhLZKQ9pLn6BD5Cspee" +
        "9iM7PIEJFnEcvIseGJ0lfI0aQBOVd0lzuA9G6yp0y5Ny+0wolrx+6QeuKOBTjn9RCw7LFHJp4yLe0kJkLRjvHuoTD18Qqg==";

    /// <summary>The scramble table as 112 hexadecimal digits.</summary>
    public const string DefaultScrambleTable =
        "63f91ebccf3b63c04393529430b8ee6655c178691fc21f66067afd09e580277368ebf3078291376f98140cb9606549753c2114be51bed85b";

    /// <summary>The public key: the variable's value when set, else the default.</summary>
    public static string PublicKey(Func<string, string?>? read = null)
    {
        string? value = (read ?? Environment.GetEnvironmentVariable)(PublicKeyVariable);
        return string.IsNullOrWhiteSpace(value) ? DefaultPublicKey : value.Trim();
    }

    /// <summary>The scramble table: the variable's 112 hexadecimal digits when set and well formed, else the default.</summary>
    public static byte[] ScrambleTable(Func<string, string?>? read = null)
    {
        string? value = (read ?? Environment.GetEnvironmentVariable)(ScrambleTableVariable);
        if (!string.IsNullOrWhiteSpace(value))
        {
            var table = ParseTable(value.Trim());
            if (table != null) return table;
            Log.Warning("LuaScriptSettings: " + ScrambleTableVariable + " must hold " + ScrambleTableLength * 2 + " hexadecimal digits; the built-in table is used");
        }
        return ParseTable(DefaultScrambleTable)!;
    }

    private static byte[]? ParseTable(string hex)
    {
        if (hex.Length != ScrambleTableLength * 2) return null;
        var table = new byte[ScrambleTableLength];
        for (int i = 0; i < table.Length; i++)
        {
            if (!byte.TryParse(hex.AsSpan(i * 2, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out table[i])) return null;
        }
        return table;
    }
}
