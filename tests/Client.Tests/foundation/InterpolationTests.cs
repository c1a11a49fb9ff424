/*
 * Checks the easing curves at their ends and at chosen points, the arguments the bounce curves
 * refuse, and the Bezier helpers. The curve tests look functions up by name in one dictionary, so
 * a curve added there is included in the endpoint test automatically. Expected values are plain
 * numbers, independent of the code under test.
 */
using System.Numerics;
using Game;

namespace GameHall.Tests;

public class InterpolationTests
{
    /// <summary>
    /// Theory data carries the string keys and the tests fetch the delegate by key, which keeps
    /// test cases readable. The prefix "elastic" also decides the tolerance in the endpoint test.
    /// </summary>
    private static readonly Dictionary<string, Func<float, float>> Curves = new()
    {
        ["linear"] = Interpolation.linear.apply,
        ["pow2"] = Interpolation.pow2.apply,
        ["pow3"] = Interpolation.pow3.apply,
        ["pow5"] = Interpolation.pow5.apply,
        ["power2In"] = Interpolation.power2In.apply,
        ["power3Out"] = Interpolation.power3Out.apply,
        ["power4Out"] = Interpolation.power4Out.apply,
        ["powew5Out"] = Interpolation.powew5Out.apply,
        ["sine"] = Interpolation.sine.apply,
        ["sineIn"] = Interpolation.sineIn.apply,
        ["sineOut"] = Interpolation.sineOut.apply,
        ["exp5"] = Interpolation.exp5.apply,
        ["exp5In"] = Interpolation.exp5In.apply,
        ["exp5Out"] = Interpolation.exp5Out.apply,
        ["exp10In"] = Interpolation.exp10In.apply,
        ["exp10Out"] = Interpolation.exp10Out.apply,
        ["circle"] = Interpolation.circle.apply,
        ["circleIn"] = Interpolation.circleIn.apply,
        ["circleOut"] = Interpolation.circleOut.apply,
        ["swing"] = Interpolation.swing.apply,
        ["swingIn"] = Interpolation.swingIn.apply,
        ["swingOut"] = Interpolation.swingOut.apply,
        ["elastic"] = Interpolation.elastic.apply,
        ["elasticIn"] = Interpolation.elasticIn.apply,
        ["elasticOut"] = Interpolation.elasticOut.apply,
        ["bounce"] = Interpolation.bounce.apply,
        ["bounceIn"] = Interpolation.bounceIn.apply,
        ["bounceOut"] = Interpolation.bounceOut.apply,
        ["bounceOut3"] = new Interpolation.BounceOut(3).apply,
        ["bounceOut5"] = new Interpolation.BounceOut(5).apply,
    };

    public static TheoryData<string> CurveNames => new(Curves.Keys);

    [Theory]
    [MemberData(nameof(CurveNames))]
    public void EveryCurveStartsAtZeroAndEndsAtOne(string name)
    {
        // The elastic curves only come close to 0 and 1 at the ends, so they get 0.0002 where the
        // others get 0.00001.
        float tolerance = name.StartsWith("elastic") ? 0.0002f : 1e-5f;
        Assert.InRange(Curves[name](0f), -tolerance, tolerance);
        Assert.InRange(Curves[name](1f), 1 - tolerance, 1 + tolerance);
    }

    /// <summary>
    /// Some values can be worked by hand: pow2 at 0.75 is 1 - 0.5² / 2 = 0.875, power2In at 0.5 is
    /// 0.5² = 0.25, and power3Out is 1 - 0.5³ = 0.875. The swing curves leave the range 0 to 1 on
    /// purpose, with -0.125 going in and 1.125 coming out. At 0.5 bounceIn mirrors bounceOut: 1 -
    /// 0.694444 = 0.305556.
    /// </summary>
    [Theory]
    [InlineData("pow2", 0.75f, 0.875f)]
    [InlineData("pow3", 0.75f, 0.9375f)]
    [InlineData("power3Out", 0.5f, 0.875f)]
    [InlineData("power2In", 0.5f, 0.25f)]
    [InlineData("sine", 0.5f, 0.5f)]
    [InlineData("sineOut", 0.5f, 0.70710678f)]
    [InlineData("exp5", 0.5f, 0.5f)]
    [InlineData("exp5In", 0.5f, 0.15022f)]
    [InlineData("circle", 0.5f, 0.5f)]
    [InlineData("circleIn", 0.5f, 0.1339746f)]
    [InlineData("swing", 0.25f, -0.1875f)]
    [InlineData("swingIn", 0.5f, -0.125f)]
    [InlineData("swingOut", 0.5f, 1.125f)]
    [InlineData("elastic", 0.5f, 0.50007f)]
    [InlineData("bounceOut", 0.5f, 0.694444f)]
    [InlineData("bounceOut", 0.9f, 0.7525f)]
    [InlineData("bounceIn", 0.5f, 0.305556f)]
    [InlineData("bounce", 0.5f, 0.5f)]
    public void CurveValues(string name, float a, float expected) =>
        Assert.InRange(Curves[name](a), expected - 1e-4f, expected + 1e-4f);

    /// <summary>
    /// 1 and 6 are the nearest counts outside the accepted range, and the message repeats the
    /// rejected number.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    public void BounceCountOutsideTwoToFiveIsRejected(int bounces)
    {
        var e = Assert.Throws<ArgumentException>(() => new Interpolation.Bounce(bounces));
        Assert.Equal("bounces cannot be < 2 or > 5: " + bounces, e.Message);
    }

    [Fact]
    public void BounceTablesMustMatch()
    {
        // Two widths against one height are refused in the constructor, before any value is
        // computed.
        var e = Assert.Throws<ArgumentException>(() => new Interpolation.BounceOut(new[] { 1f, 0.5f }, new[] { 1f }));
        Assert.Equal("Must be the same number of widths and heights.", e.Message);
        // The final 4 is the number of decimal places compared, so matching custom tables must
        // still end at 1.
        Assert.Equal(1f, new Interpolation.BounceIn(new[] { 1.2f, 0.4f }, new[] { 1f, 0.33f }).apply(1f), 4);
    }

    [Fact]
    public void BezierHelpers()
    {
        Vector3 p0 = new(0, 0, 5), p1 = new(1, 2, 5), p2 = new(2, 0, 5);
        // Despite its name this takes three points and is quadratic: the weights 0.25, 0.5 and
        // 0.25 give x = 0.5 + 0.5 = 1 and y = 0.5 x 2 = 1.
        Assert.Equal(new Vector3(1, 1, 5), Interpolation.CalculateCubicBezierPoint(0.5f, p0, p1, p2));
        // Four points make a true cubic, with weights 1/8, 3/8, 3/8 and 1/8: y = 3/8 + 3/8 = 0.75.
        Assert.Equal(new Vector3(1.5f, 0.75f, 0), Interpolation.BezierPoint(0.5f, new(0, 0, 0), new(1, 1, 0), new(2, 1, 0), new(3, 0, 0)));

        var list = Interpolation.GetBeizerList(p0, p1, p2, 4);
        Assert.Equal(4, list.Length);
        // Four samples lie at t = 0.25, 0.5, 0.75 and 1, so the start point is left out and the
        // last sample is the end point.
        Assert.Equal(Interpolation.CalculateCubicBezierPoint(0.25f, p0, p1, p2), list[0]);
        Assert.Equal(p2, list[3]);

        var points = new[] { p0, p1, p2 };
        // The points have z = 5 but the result has z = 0: this helper computes only x and y.
        Assert.Equal(new Vector3(1, 1, 0), Interpolation.bezier_interpolation_func(0.5f, points, 3));
        // A count of 1 yields the zero vector, not the single point.
        Assert.Equal(Vector3.Zero, Interpolation.bezier_interpolation_func(0.5f, points, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => Interpolation.bezier_interpolation_func(0.5f, Array.Empty<Vector3>(), 2));
        // The exception depends on the mistake: an empty array gives ArgumentOutOfRangeException,
        // while a count of 4 over three points runs off the array's end.
        Assert.Throws<IndexOutOfRangeException>(() => Interpolation.bezier_interpolation_func(0.5f, points, 4));
    }
}
