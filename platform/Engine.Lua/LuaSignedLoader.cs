using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Engine.Lua;

/// <summary>
/// Script loader that accepts only signed scripts: the inner loader's bytes are a 128-byte RSA signature
/// (PKCS #1 v1.5 over the SHA-1 digest of the rest) followed by the script text, which is what is run.
/// </summary>
public static class LuaSignedLoader
{
    public const int SignatureLength = 128;

    /// <summary>Builds the loader. The key is the Base64 text of a public-key blob: 8-byte blob header,
    /// "RSA1", bit length, public exponent, then the modulus, little-endian.</summary>
    public static LuaScriptLoader Create(string publicKeyBase64, LuaScriptLoader inner)
    {
        ArgumentNullException.ThrowIfNull(inner);
        var parameters = ParsePublicKeyBlob(Convert.FromBase64String(publicKeyBase64));
        return (ref string name) =>
        {
            byte[]? bytes = inner(ref name);
            if (bytes == null) return null;
            if (bytes.Length < SignatureLength)
                throw new LuaRaiseException("signed script is shorter than its signature: " + name);
            using var rsa = RSA.Create();
            rsa.ImportParameters(parameters);
            var signature = bytes.AsSpan(0, SignatureLength);
            var text = bytes.AsSpan(SignatureLength);
            if (!rsa.VerifyData(text, signature, HashAlgorithmName.SHA1, RSASignaturePadding.Pkcs1))
                throw new LuaRaiseException("signature check failed: " + name);
            return text.ToArray();
        };
    }

    /// <summary>Reads a public-key blob into RSA parameters.</summary>
    public static RSAParameters ParsePublicKeyBlob(byte[] blob)
    {
        if (blob.Length < 20 || blob[0] != 0x06 || blob[8] != (byte)'R' || blob[9] != (byte)'S' || blob[10] != (byte)'A' || blob[11] != (byte)'1')
            throw new FormatException("not an RSA public-key blob");
        int bits = BinaryPrimitives.ReadInt32LittleEndian(blob.AsSpan(12));
        uint exponent = BinaryPrimitives.ReadUInt32LittleEndian(blob.AsSpan(16));
        int n = bits / 8;
        if (bits <= 0 || bits % 8 != 0 || blob.Length < 20 + n) throw new FormatException("RSA public-key blob is truncated");
        var modulus = blob.AsSpan(20, n).ToArray();
        Array.Reverse(modulus);
        var e = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(e, exponent);
        int skip = 0;
        while (skip < 3 && e[skip] == 0) skip++;
        return new RSAParameters { Modulus = modulus, Exponent = e[skip..] };
    }

    /// <summary>Writes RSA public parameters as a public-key blob (for tools that sign scripts).</summary>
    public static byte[] ToPublicKeyBlob(RSAParameters p)
    {
        var modulus = p.Modulus ?? throw new ArgumentException("no modulus", nameof(p));
        var blob = new byte[20 + modulus.Length];
        blob[0] = 0x06;
        blob[1] = 0x02;
        BinaryPrimitives.WriteInt32LittleEndian(blob.AsSpan(4), 0x2400);
        "RSA1"u8.CopyTo(blob.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(blob.AsSpan(12), modulus.Length * 8);
        uint e = 0;
        foreach (var b in p.Exponent!) e = (e << 8) | b;
        BinaryPrimitives.WriteUInt32LittleEndian(blob.AsSpan(16), e);
        for (int i = 0; i < modulus.Length; i++) blob[20 + i] = modulus[modulus.Length - 1 - i];
        return blob;
    }
}
