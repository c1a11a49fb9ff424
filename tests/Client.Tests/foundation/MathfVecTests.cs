/*
 * Checks MathfVec's number, angle, hour and vector helpers by comparing inputs with outputs, then
 * its screen unit conversion, which rests on static state. The second class swaps the static
 * density source, sets the cached density to 0 to force a new read, and undoes both after each
 * test.
 */
using System.Numerics;
using Game;

namespace GameHall.Tests;

public class MathfVecTests
{
    /// <summary>
    /// The remainder of a positive value lies above 0 and up to the period, so 6 over 3 gives 3,
    /// not 0. Negative inputs and periods leave the value alone; a zero period gives 0.
    /// </summary>
    [Theory]
    [InlineData(7f, 3f, 1f)]
    [InlineData(6f, 3f, 3f)]
    [InlineData(2f, 3f, 2f)]
    [InlineData(-2f, 3f, -2f)]
    [InlineData(5f, 0f, 0f)]
    [InlineData(5f, -1f, 5f)]
    [InlineData(7.5f, 2.5f, 2.5f)]
    public void FloatRem(float curT, float period, float expected) =>
        Assert.Equal(expected, MathfVec.FloatRem(curT, period), 4);

    [Fact]
    public void HugeValuesReduceWithoutStalling()
    {
        Assert.InRange(MathfVec.FloatRem(1e9f, 1f), 0f, 1f);
        Assert.InRange(MathfVec.ChangeAngleIn180(1e10f), -180f, 180f);
        Assert.Equal(float.PositiveInfinity, MathfVec.ChangeAngleIn180(float.PositiveInfinity));
    }

    /// <summary>
    /// Whole turns are removed, so -190 becomes 170. The two ends stay distinct: 540 folds to 180
    /// but -540 to -180.
    /// </summary>
    [Theory]
    [InlineData(540f, 180f)]
    [InlineData(-190f, 170f)]
    [InlineData(180f, 180f)]
    [InlineData(-540f, -180f)]
    [InlineData(725f, 5f)]
    public void AnglesFoldIntoHalfTurns(float angle, float expected)
    {
        Assert.Equal(expected, MathfVec.ChangeAngleIn180(angle), 3);
        Assert.Equal(new Vector3(expected, 0, expected), MathfVec.ChangeAngleIn180(new Vector3(angle, 360, angle)));
    }

    /// <summary>
    /// The start hour counts, the end hour does not. A start later than the end wraps past
    /// midnight, so 22 to 6 accepts 23 and 5 but not 6.
    /// </summary>
    [Theory]
    [InlineData(22, 6, 23, true)]
    [InlineData(22, 6, 5, true)]
    [InlineData(22, 6, 12, false)]
    [InlineData(22, 6, 6, false)]
    [InlineData(9, 17, 9, true)]
    [InlineData(9, 17, 17, false)]
    public void HourWindows(int min, int max, int hour, bool valid) =>
        Assert.Equal(valid, MathfVec.IsTimeValid(min, max, hour));

    [Fact]
    public void VectorHelpers()
    {
        Assert.Equal(new Vector2(-2, 1), MathfVec.PerpturnRight(new Vector2(1, 2)));
        Assert.Equal(new Vector2(2, -1), MathfVec.PerpturnLeft(new Vector2(1, 2)));
        AssertNear(new Vector3(0, -1, 7), MathfVec.TurnVec3WithAngle(new Vector3(1, 0, 7), 90, MathfVec.RotatePlane.Z));
        AssertNear(new Vector3(1, 0, -1), MathfVec.TurnVec3WithAngle(new Vector3(1, 1, 0), 90, MathfVec.RotatePlane.X));
        Assert.Equal(new Vector3(1, 2, 3), MathfVec.TurnVec3WithAngle(new Vector3(1, 2, 3), 90, (MathfVec.RotatePlane)9));

        // Only x and z count: the y of 5 is ignored, argument order sets the sign, and a vector
        // without x or z gives 0.
        Assert.Equal(90f, MathfVec.GetAngleBetweenVec3(new Vector3(0, 5, 1), new Vector3(1, 0, 0)), 3);
        Assert.Equal(-90f, MathfVec.GetAngleBetweenVec3(new Vector3(1, 0, 0), new Vector3(0, 0, 1)), 3);
        Assert.Equal(0f, MathfVec.GetAngleBetweenVec3(new Vector3(0, 3, 0), new Vector3(1, 0, 0)));

        // The crossing is found in x and y, so the z of 9 passed in must survive.
        var joint = new Vector3(0, 0, 9);
        Assert.True(MathfVec.GetLinesJoint(new(0, 0, 0), new(2, 0, 0), new(1, -1, 0), new(1, 1, 0), ref joint));
        Assert.Equal(new Vector3(1, 0, 9), joint);
        Assert.False(MathfVec.GetLinesJoint(new(0, 0, 0), new(1, 1, 0), new(0, 1, 0), new(1, 2, 0), ref joint));

        // Height 5 is half of 10, hence the midpoint. A line of constant z yields its second point
        // instead.
        Assert.Equal(new Vector3(1, 2, 5), MathfVec.GetLinePlaneJoint(new(0, 0, 0), new(2, 4, 10), 5));
        Assert.Equal(new Vector3(2, 4, 1), MathfVec.GetLinePlaneJoint(new(0, 0, 1), new(2, 4, 1), 5));
        Assert.Equal("(1.5,-2,0)", MathfVec.Vector3ToString(new Vector3(1.5f, -2, 0)));
    }

    /// <summary>
    /// Rotation goes through sine and cosine, which are not exact at 90 degrees, so a small
    /// distance is allowed.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");
}

[Collection(ProcessStatics.Name)]
public sealed class ScreenUnitTests : IDisposable
{
    private readonly Func<float> m_SavedSource = MathfVec.ScreenDensitySource;

    public void Dispose()
    {
        MathfVec.ScreenDensitySource = m_SavedSource;
        MathfVec.ScreenDPI = 0;
    }

    [Theory]
    [InlineData(0f, 96f)]
    [InlineData(-3f, 96f)]
    [InlineData(440f, 440f)]
    public void DensityIsReadOnceAndDefaultsToTheDesktopStandard(float density, float expected)
    {
        // Zero marks the density as not read yet; without this, a value cached earlier would hide
        // the new source and reads would stay 0.
        MathfVec.ScreenDPI = 0;
        int reads = 0;
        MathfVec.ScreenDensitySource = () => { reads++; return density; };
        Assert.Equal(expected, MathfVec.ScreenDPI);
        Assert.Equal(expected, MathfVec.ScreenDPI);
        Assert.Equal(1, reads);
        Assert.Equal(1f, MathfVec.Convert(2.54f, MathfVec.DistanceUnit.Centimeters, MathfVec.DistanceUnit.Inches), 5);
        Assert.Equal(expected * 2, MathfVec.Convert(2f, MathfVec.DistanceUnit.Inches, MathfVec.DistanceUnit.Pixels), 3);
        var cm = MathfVec.ScreenPosCM(new Vector2(expected, expected * 2));
        Assert.Equal(2.54f, cm.X, 4);
        Assert.Equal(5.08f, cm.Y, 4);
    }
}
