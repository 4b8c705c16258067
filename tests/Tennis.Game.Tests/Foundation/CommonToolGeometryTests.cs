/*
 * Checks the vector, angle and bit-mask helpers of CommonTool with inputs whose results can be
 * worked out by hand. The helpers are static, and each test passes in everything they use, so the
 * tests can run in any order. Near compares vectors by distance, so float rounding does not fail a
 * test, while scalar checks give a number of decimals.
 */
using System.Numerics;
using Protobuf;

namespace Tennis.Game.Tests.Foundation;

public class CommonToolGeometryTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void DistanceAndFootOfThePerpendicular()
    {
        var a = new Vector3(1, 0, 0);
        var b = new Vector3(5, 0, 0);
        // The line is the x axis, so the offset is (0, 3, 4) with length 5. The foot at x = -7
        // lies outside a..b, which shows that the line is not cut off at its two points.
        Assert.Equal(5f, CommonTool.GetDistancePointVerticalLine(new Vector3(-7, 3, 4), a, b), 5);
        Near(new Vector3(-7, 0, 0), CommonTool.GetCrossPointFromPointVerticalLine(new Vector3(-7, 3, 4), a, b));

        // A line of no length: the distance to its point, and the point itself as the foot.
        Assert.Equal(5f, CommonTool.GetDistancePointVerticalLine(new Vector3(1, 3, 4), a, a), 5);
        Near(a, CommonTool.GetCrossPointFromPointVerticalLine(new Vector3(1, 3, 4), a, a));
    }

    [Fact]
    public void PointOnTheLineIsAtDistanceZeroNotNaN()
    {
        var a = new Vector3(0.1f, 0.2f, 0.3f);
        var b = new Vector3(1070.7f, 3.3f, -2000.9f);
        // The step 1/16 is exact in binary, so t reaches 1 exactly and both ends are tested.
        // Rounding can push a squared distance just below zero, and its root would be NaN.
        for (float t = 0f; t <= 1f; t += 0.0625f)
        {
            float d = CommonTool.GetDistancePointVerticalLine(a + (b - a) * t, a, b);
            Assert.False(float.IsNaN(d));
            Assert.True(d < 0.01f, d.ToString());
        }
    }

    [Theory]
    [InlineData(125f, 0.5f)]
    [InlineData(50f, 0f)]
    [InlineData(275f, 1.5f)]
    [InlineData(20f, -0.2f)]
    public void ValueInRateIsLinearAndUnclamped(float ability, float expected)
    {
        // For 125 the rate is (125 - 50) / (200 - 50) = 0.5; 20 lies below the range and gives -30
        // / 150 = -0.2.
        Assert.Equal(expected, CommonTool.GetValueInRate(50f, 200f, 0f, 1f, ability), 5);
    }

    [Fact]
    public void ValueInRateOfAnEmptyRangeIsTheLowerTarget()
    {
        // A plain interpolation would divide by 120 - 120 = 0 here.
        Assert.Equal(3f, CommonTool.GetValueInRate(120f, 120f, 3f, 9f, 140f));
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(90f, 1f, 0f)]
    [InlineData(180f, 0f, -1f)]
    [InlineData(-90f, -1f, 0f)]
    public void DirectionByEuler(float euler, float x, float z)
    {
        Near(new Vector3(x, 0, z), CommonTool.GetDirectionByEuler(euler));
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 0f)]
    [InlineData(1f, 0f, 0f, 90f)]
    [InlineData(0f, 0f, -1f, 180f)]
    [InlineData(-1f, 0f, 0f, 270f)]
    [InlineData(2f, 5f, 2f, 45f)]
    [InlineData(-1e-9f, 0f, 1f, 0f)]
    public void EulerByForwardIsTheYawFrom0ToBelow360(float x, float y, float z, float expected)
    {
        float yaw = CommonTool.GetEulerByForward(new Vector3(x, y, z));
        // An x of -1e-9 gives a tiny negative angle; adding 360 to it in float rounds to 360
        // itself, which must come out as 0.
        Assert.InRange(yaw, 0f, 359.9999f);
        Assert.Equal(expected, yaw, 3);
    }

    [Fact]
    public void EulerAndDirectionAreInverse()
    {
        for (float e = 0f; e < 360f; e += 22.5f)
            Assert.Equal(e, CommonTool.GetEulerByForward(CommonTool.GetDirectionByEuler(e)), 3);
        Assert.Equal(2.4f, CommonTool.GetLaunchPassVelocityY(2f), 5);
    }

    [Theory]
    [InlineData(0UL, 64, 1UL)]
    [InlineData(0UL, 3, 8UL)]
    [InlineData(8UL, 3, 8UL)]
    [InlineData(1UL, 63, 0x8000_0000_0000_0001UL)]
    [InlineData(0UL, 130, 4UL)]
    public void UnlockSetsBitIdMod64(ulong orig, int id, ulong expected)
    {
        // The bit is id mod 64: 130 gives bit 2, value 4, and 64 wraps to bit 0.
        Assert.Equal(expected, CommonTool.GetUnlockPlayerValues(orig, id));
    }

    [Theory]
    [InlineData(6UL, 2UL, true)]
    [InlineData(6UL, 8UL, false)]
    [InlineData(6UL, 0UL, true)]
    [InlineData(6UL, 6UL, true)]
    [InlineData(6UL, 7UL, false)]
    [InlineData(ulong.MaxValue, 0x8000_0000_0000_0000UL, true)]
    public void MarkIsOpenWhenAllItsBitsAreSet(ulong all, ulong current, bool open)
    {
        // 6 holds bits 1 and 2, so 7 fails for want of bit 0, while an empty mark asks for nothing
        // and is open.
        Assert.Equal(open, CommonTool.CheckMarkOpen(all, current));
    }

    [Fact]
    public void UnlockedPlayerIsFoundByCharacterIndex()
    {
        var owned = new[] { new CurrentPlayerInfoOnServe { CharacterIndex = 2 }, new CurrentPlayerInfoOnServe { CharacterIndex = 5 } };
        Assert.True(CommonTool.CheckIsUnlockPlayer(owned, 5));
        Assert.False(CommonTool.CheckIsUnlockPlayer(owned, 3));
        Assert.False(CommonTool.CheckIsUnlockPlayer(null, 0));
    }
}
