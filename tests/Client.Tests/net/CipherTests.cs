/*
 * Checks the AES, DES and XOR wrappers against known ciphertexts, round trips and rejected input.
 * The AES and XOR tests pass an offset and a length into a larger array, because the wrappers work
 * on a slice of a buffer. The tests share no state and build their own cipher objects, so they can
 * run in any order.
 */
using System.Security.Cryptography;
using System.Text;
using Kelto;

namespace Client.Tests.Net;

public class CipherTests
{
    // Vectors from `openssl enc -aes-128-cbc / -aes-256-cbc / -des-ecb -K <hex key> [-iv <hex iv>]`.
    [Theory]
    [InlineData("0123456789abcdef", "abc", "88a72d2bb6cc078672d803b8fc0ddf52")]
    [InlineData("0123456789abcdef", "0123456789ABCDEF", "71636d37d1bb3ab75f9daa4dba811a5f0b9fbdb16d9026ad8b4506888715820b")]
    [InlineData("0123456789abcdef0123456789ABCDEF", "hello fish", "5209cfce99207eaae34d0d072e719184")]
    public void Aes_cbc_matches_openssl_and_every_call_restarts_from_the_iv(string key, string plain, string hex)
    {
        var aes = new AESCrypto(key, "fedcba9876543210");
        // The two filler bytes push the plaintext to offset 2; a cipher that ignored its offset
        // argument would encrypt "xx" too and miss the vector.
        var input = Encoding.UTF8.GetBytes("xx" + plain);
        var enc = aes.Encrypt(input, 2, input.Length - 2);
        Assert.Equal(hex, Convert.ToHexStringLower(enc));
        // The same object encrypts again: had the first call's last block carried over as chaining
        // state, this result would differ.
        Assert.Equal(hex, Convert.ToHexStringLower(aes.Encrypt(input, 2, input.Length - 2)));
        Assert.Equal(plain, Encoding.UTF8.GetString(aes.Decrypt(enc, 0, enc.Length)));
        Assert.Equal(key, aes.Key);
    }

    [Theory]
    [InlineData("ABCDEFGH", "96de603eaed6256ffeb959b7d4642fcb")]
    [InlineData("abc", "c24b98fad5c0580e")]
    public void Des_ecb_matches_openssl(string plain, string hex)
    {
        var des = new DESCrypto("12345678");
        var input = Encoding.UTF8.GetBytes(plain);
        // Padding adds a full block when the input already fills one: 8 bytes become 16, while
        // "abc" becomes 8.
        var enc = des.Encrypt(input, 0, input.Length);
        Assert.Equal(hex, Convert.ToHexStringLower(enc));
        Assert.Equal(plain, Encoding.UTF8.GetString(des.Decrypt(enc, 0, enc.Length)));
    }

    [Fact]
    public void Wrong_key_sizes_and_damaged_payloads_fail_as_cryptographic_errors()
    {
        Assert.ThrowsAny<CryptographicException>(() => new AESCrypto("short", "fedcba9876543210"));
        Assert.ThrowsAny<CryptographicException>(() => new AESCrypto("0123456789abcdef", "iv"));
        Assert.ThrowsAny<CryptographicException>(() => new DESCrypto("1234567"));
        var aes = new AESCrypto("0123456789abcdef", "fedcba9876543210");
        Assert.ThrowsAny<CryptographicException>(() => aes.Decrypt(new byte[16], 0, 16));
        // Five bytes are not a multiple of the 16-byte AES block, unlike the case above, which has
        // a whole block but no valid padding.
        Assert.ThrowsAny<CryptographicException>(() => aes.Decrypt(new byte[5], 0, 5));
    }

    [Fact]
    public void Xor_key_position_follows_the_index_in_the_whole_array()
    {
        var x = new XorCrypto("AB");
        var data = new byte[] { 0, 0, 0, 0, 0 };
        // XOR with zero data exposes the key bytes in use. The key index is the array position
        // modulo the key length, so offset 2 starts at 2 % 2 = 0, 'A', and offset 1 starts at 'B'.
        Assert.Equal(new byte[] { (byte)'A', (byte)'B', (byte)'A' }, x.Encrypt(data, 2, 3));
        Assert.Equal(new byte[] { (byte)'A', (byte)'B', (byte)'A' }, x.Encrypt(data, 0, 3));
        Assert.Equal(new byte[] { (byte)'B', (byte)'A', (byte)'B' }, x.Encrypt(data, 1, 3));
        Assert.Empty(x.Decrypt(data, 2, 0));

        var plain = Encoding.UTF8.GetBytes("..fish payload");
        var enc = x.Encrypt(plain, 2, plain.Length - 2);
        var roundTrip = new byte[plain.Length];
        enc.CopyTo(roundTrip, 2);
        Assert.Equal(plain[2..], x.Decrypt(roundTrip, 2, enc.Length));
        Assert.NotSame(plain, enc);
    }
}
