namespace Common.Util;

/// <summary>
/// Seedable KISS-style pseudo-random generator. The state words are 64-bit, so the sequence differs
/// from the published 32-bit KISS; this one is what saved seeds and peers reproduce.
/// </summary>
public static class RandKiss
{
    public static ulong x = 123456789;
    public static ulong y = 362436;
    public static ulong z = 521288629;
    public static ulong c = 0;

    public static void SrandKiss(ulong iSeed)
    {
        c = iSeed & 0x1FFFFFFF;
    }

    public static uint QuickRand()
    {
        if (c == 0)
        {
            SrandKiss(unchecked((ulong)CTools.GetTimeStampSeconds(DateTime.Now)));
        }
        unchecked
        {
            x = 69069 * x + 12345;
            y ^= y << 13;
            y ^= y >> 17;
            y ^= y << 5;
            ulong t = 698769069 * z + c;
            c = t >> 32;
            z = t;
            return (uint)(x + y + z);
        }
    }
}
