/*
 * Checks the RandKiss generator, whose state lives in static fields x, y, z and c. The tests
 * therefore set the fields they depend on before seeding or drawing.
 */
using Common.Util;

namespace Client.Tests.common;

public class RandKissTests
{
    [Fact]
    public void Sequence_from_the_initial_state_with_seed_one()
    {
        RandKiss.x = 123456789;
        RandKiss.y = 362436;
        RandKiss.z = 521288629;
        RandKiss.c = 0;
        RandKiss.SrandKiss(1);
        Assert.Equal(1878389590u, RandKiss.QuickRand());
        // The step computes z * 698769069 + c in 64 bits with c = 1; z keeps the full result and c
        // its upper 32 bits, 84810976.
        Assert.Equal(84810976ul, RandKiss.c);
        Assert.Equal(521288629ul * 698769069ul + 1, RandKiss.z);
    }

    [Fact]
    public void Seed_keeps_the_low_29_bits_and_leaves_the_state_words()
    {
        RandKiss.x = 5;
        RandKiss.SrandKiss(0xFFFFFFFFFFFFFFFF);
        Assert.Equal(0x1FFFFFFFul, RandKiss.c);
        Assert.Equal(5ul, RandKiss.x);
    }

    [Fact]
    public void Unseeded_generator_seeds_itself_from_the_clock()
    {
        // A carry of zero counts as unseeded, so the next draw seeds first.
        RandKiss.c = 0;
        RandKiss.QuickRand();
        Assert.NotEqual(0ul, RandKiss.c);
    }
}
