/*
 * Checks that vectors from ConstData keep their values after a later builder call, and pins two
 * constants.
 */
using System.Numerics;
using Common.Util;

namespace Client.Tests.common;

public class ConstDataTests
{
    [Fact]
    public void Scratch_builders_return_copies()
    {
        var a = ConstData.V3(1, 2, 3);
        var b = ConstData.V3(4, 5, 6);
        Assert.Equal(new Vector3(1, 2, 3), a);
        Assert.Equal(new Vector3(4, 5, 6), b);
        var c = ConstData.V2(7, 8);
        ConstData.V2(0, 0);
        Assert.Equal(new Vector2(7, 8), c);
        Assert.Equal(10000f, ConstData.TRACK_P);
        // This constant is degrees per radian, about 57.2958, not 3.14159.
        Assert.Equal(180.0 / Math.PI, ConstData.PI, 12);
    }
}
