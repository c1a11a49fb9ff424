/*
 * Turns linear progress into eased motion, and evaluates Bézier curves through static helpers that
 * hold no state. A caller takes a shared instance or constructs its own curve, then calls apply
 * with the current progress. Linear, Pow and the swing, elastic and bounce curves derive from the
 * abstract base and can be handed around as it. The PowIn, PowOut, sine, exponential and circle
 * curves stand outside that hierarchy and are called through their own types. Parameters are fixed
 * at construction and apply writes no fields, so one instance can serve many animations.
 */
using System.Numerics;
using GameHall.Engine;

namespace Game;

/// <summary>
/// Easing curves mapping progress 0..1 to an eased value, with shared ready-made instances, and a few
/// Bézier helpers. Single precision throughout; powers and the elastic sine are taken in double.
/// </summary>
public abstract class Interpolation
{
    private const float PI = 3.1415927f;

    public static readonly Linear linear = new();
    public static readonly Pow pow2 = new(2), pow3 = new(3), pow4 = new(4), pow5 = new(5);
    public static readonly PowIn power2In = new(2), power3In = new(3), power4In = new(4), power5In = new(5);
    public static readonly PowOut power2Out = new(2), power3Out = new(3), power4Out = new(4), powew5Out = new(5);
    public static readonly Sine sine = new();
    public static readonly SineIn sineIn = new();
    public static readonly SineOut sineOut = new();
    public static readonly Exp exp5 = new(2, 5);
    public static readonly ExpIn exp5In = new(2, 5), exp10In = new(2, 10);
    public static readonly ExpOut exp5Out = new(2, 5), exp10Out = new(2, 10);
    public static readonly Circle circle = new();
    public static readonly CircleIn circleIn = new();
    public static readonly CircleOut circleOut = new();
    public static readonly Elastic elastic = new(4, 10);
    public static readonly ElasticIn elasticIn = new(2, 5);
    public static readonly ElasticOut elasticOut = new(4, 10);
    public static readonly Swing swing = new(2);
    public static readonly SwingIn swingIn = new(2);
    public static readonly SwingOut swingOut = new(2);
    public static readonly Bounce bounce = new(2);
    public static readonly BounceIn bounceIn = new(2);
    public static readonly BounceOut bounceOut = new(2);

    /// <summary>
    /// Progress is used as given, without clamping. Swing and elastic curves return values outside
    /// 0..1 even for progress inside it, so callers must tolerate overshoot.
    /// </summary>
    public abstract float apply(float a);

    /// <summary>
    /// Private, yet reachable from the nested curves. A negative base is valid only with a whole
    /// exponent, otherwise Math.Pow gives NaN; the power curves keep to this with their int field.
    /// </summary>
    private static float PowF(float x, float y) => (float)Math.Pow(x, y);

    // ---- Bézier helpers ----

    /// <summary>Point of the quadratic curve through p0, p1 (control) and p2 at t.</summary>
    public static Vector3 CalculateCubicBezierPoint(float t, Vector3 p0, Vector3 p1, Vector3 p2)
    {
        // The three weights sum to 1. At t = 0.5 they are 0.25, 0.5 and 0.25, so the control point
        // pulls the curve without lying on it.
        float u = 1 - t;
        return u * u * p0 + 2 * u * t * p1 + t * t * p2;
    }

    /// <summary>Point of the cubic curve through p0..p3 at t.</summary>
    public static Vector3 BezierPoint(float t, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        float u = 1 - t;
        return u * u * u * p0 + 3 * u * u * t * p1 + 3 * u * t * t * p2 + t * t * t * p3;
    }

    /// <summary><paramref name="segmentNum"/> points along the quadratic curve, the start point excluded.</summary>
    public static Vector3[] GetBeizerList(Vector3 startPoint, Vector3 controlPoint, Vector3 endPoint, int segmentNum)
    {
        // A negative count becomes an empty array instead of an allocation error, and the loop
        // below then does not run.
        var points = new Vector3[Math.Max(0, segmentNum)];
        // Starting at 1 skips the start point, and the last step has t = 1, which lands on the end
        // point. Four segments give t = 0.25, 0.5, 0.75 and 1.
        for (int i = 1; i <= segmentNum; i++)
        {
            var point = CalculateCubicBezierPoint(i / (float)segmentNum, startPoint, controlPoint, endPoint);
            points[i - 1] = point;
            // Formats and logs a line for each point, so the cost of a call grows with the segment
            // count.
            EngineLog.Log(MathfVec.Vector3ToString(point));
        }
        return points;
    }

    /// <summary>
    /// De Casteljau evaluation in the x-y plane over the first <paramref name="count"/> points; z of the
    /// result is 0.
    /// </summary>
    public static Vector3 bezier_interpolation_func(float t, Vector3[] points, int count)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Length == 0) throw new ArgumentOutOfRangeException(nameof(points), "At least one point is needed.");
        // A count of 1 or less gives the zero vector, not the first point.
        if (count <= 1) return Vector3.Zero;
        var scratch = new Vector3[count];
        for (int level = 1; level < count; level++)
        {
            // The first level reads the caller's points and later levels read the scratch array,
            // so the input is never changed. A count above points.Length runs past the end of the
            // input here.
            var source = level == 1 ? points : scratch;
            for (int j = 0; j < count - level; j++)
            {
                // Overwriting in place works because slot j is not read again within the level.
                // With x values 0, 10, 20 and t = 0.5, level 1 leaves 5 and 15, and level 2 leaves
                // 10 in slot 0.
                scratch[j] = new Vector3(
                    (1 - t) * source[j].X + t * source[j + 1].X,
                    (1 - t) * source[j].Y + t * source[j + 1].Y,
                    0f);
            }
        }
        return scratch[0];
    }

    // ---- Curves ----

    public class Linear : Interpolation
    {
        public override float apply(float a) => a;
    }

    public class Pow : Interpolation
    {
        protected readonly int power;

        public Pow(int power) => this.power = power;

        public override float apply(float a)
        {
            if (a <= 0.5f) return PowF(a * 2, power) / 2;
            // The base runs from -1 to 0 here, so an even power loses the sign and the negative
            // divisor restores it. At a = 0.75, power 2 gives 0.25 / -2 + 1 = 0.875 and power 3
            // gives -0.125 / 2 + 1 = 0.9375.
            return PowF((a - 1) * 2, power) / (power % 2 == 0 ? -2 : 2) + 1;
        }
    }

    public class PowIn
    {
        protected readonly int power;

        public PowIn(int power) => this.power = power;

        public float apply(float a) => PowF(a, power);
    }

    public class PowOut
    {
        protected readonly int power;

        public PowOut(int power) => this.power = power;

        /// <summary>
        /// The sign factor does the same job for a base in -1..0: at a = 0.5, power 2 gives 0.75
        /// and power 3 gives 0.875.
        /// </summary>
        public float apply(float a) => PowF(a - 1, power) * (power % 2 == 0 ? -1 : 1) + 1;
    }

    public class Sine
    {
        public float apply(float a) => (1 - MathF.Cos(a * PI)) / 2;
    }

    public class SineIn
    {
        public float apply(float a) => 1 - MathF.Cos(a * PI / 2);
    }

    public class SineOut
    {
        public float apply(float a) => MathF.Sin(a * PI / 2);
    }

    /// <summary>Shared fields of the exponential curves: <c>min</c> and <c>scale</c> make them end exactly at 0 and 1.</summary>
    public abstract class ExpBase
    {
        protected readonly float value, power, min, scale;

        protected ExpBase(float value, float power)
        {
            this.value = value;
            this.power = power;
            // For value 2 and power 5, min is 1/32 and scale is 32/31. A value of 1 or a power of
            // 0 makes min 1 and scale infinite, and the curves then yield NaN.
            min = PowF(value, -power);
            scale = 1 / (1 - min);
        }

        public abstract float apply(float a);
    }

    public class Exp : ExpBase
    {
        public Exp(float value, float power) : base(value, power) { }

        public override float apply(float a)
        {
            // The exponent climbs from -power to 0, taking the result from 0 to 0.5; the second
            // half mirrors it from 0.5 to 1.
            if (a <= 0.5f) return (PowF(value, power * (a * 2 - 1)) - min) * scale / 2;
            return (2 - (PowF(value, -power * (a * 2 - 1)) - min) * scale) / 2;
        }
    }

    public class ExpIn : ExpBase
    {
        public ExpIn(float value, float power) : base(value, power) { }

        public override float apply(float a) => (PowF(value, power * (a - 1)) - min) * scale;
    }

    public class ExpOut : ExpBase
    {
        public ExpOut(float value, float power) : base(value, power) { }

        public override float apply(float a) => 1 - (PowF(value, -power * a) - min) * scale;
    }

    public class Circle
    {
        public float apply(float a)
        {
            if (a <= 0.5f)
            {
                a *= 2;
                return (1 - MathF.Sqrt(1 - a * a)) / 2;
            }
            // Maps the second half onto -1..0 for the closing arc: a = 0.75 becomes -0.5 and gives
            // about 0.933.
            a = (a - 1) * 2;
            return (MathF.Sqrt(1 - a * a) + 1) / 2;
        }
    }

    public class CircleIn
    {
        /// <summary>
        /// Progress above 1 makes the root's argument negative and the result NaN.
        /// </summary>
        public float apply(float a) => 1 - MathF.Sqrt(1 - a * a);
    }

    public class CircleOut
    {
        public float apply(float a)
        {
            a--;
            return MathF.Sqrt(1 - a * a);
        }
    }

    public class Swing : Interpolation
    {
        protected readonly float scale;

        /// <summary>
        /// Doubled because each half is squeezed into half the range: Swing(2) works with 4, while
        /// SwingIn(2) works with 2.
        /// </summary>
        public Swing(float scale) => this.scale = scale * 2;

        public override float apply(float a)
        {
            if (a <= 0.5f)
            {
                a *= 2;
                // Dips below 0 before rising: with a stored scale of 4, progress 0.25 gives
                // -0.1875, and 0.75 gives 1.1875 in the other half.
                return a * a * ((scale + 1) * a - scale) / 2;
            }
            a = (a - 1) * 2;
            return a * a * ((scale + 1) * a + scale) / 2 + 1;
        }
    }

    public class SwingIn : Interpolation
    {
        protected readonly float scale;

        public SwingIn(float scale) => this.scale = scale;

        public override float apply(float a) => a * a * ((scale + 1) * a - scale);
    }

    public class SwingOut : Interpolation
    {
        protected readonly float scale;

        public SwingOut(float scale) => this.scale = scale;

        public override float apply(float a)
        {
            a--;
            // Overshoots before settling: with scale 2, progress 0.5 gives 1.125.
            return a * a * ((scale + 1) * a + scale) + 1;
        }
    }

    /// <summary>
    /// Elastic curves. 1.0955 stands in for 1 / sin(20) so that the curves end at 1 (in) and start at 0
    /// (out) to within 0.0002.
    /// </summary>
    public class Elastic : Interpolation
    {
        protected const float Factor = 1.0955f;
        protected readonly float value, power;

        public Elastic(float value, float power)
        {
            this.value = value;
            this.power = power;
        }

        // value^(power(b − 1)) · sin(20b), taken in double and cut to single precision.
        protected float Wave(float b) => (float)(Math.Pow(value, power * (b - 1)) * Math.Sin(b * 20));

        public override float apply(float a)
        {
            // Wave(0) is 0, so the curve starts at exactly 0 and ends at exactly 1; the halves
            // meet at 0.5 only to within the rounding of Factor.
            if (a <= 0.5f) return Wave(a * 2) * Factor / 2;
            return 1 - Wave((1 - a) * 2) * Factor / 2;
        }
    }

    public class ElasticIn : Elastic
    {
        public ElasticIn(float value, float power) : base(value, power) { }

        // Here the factor joins the product before the cut to single precision.
        public override float apply(float a) => (float)(Math.Pow(value, power * (a - 1)) * Math.Sin(a * 20) * Factor);
    }

    public class ElasticOut : Elastic
    {
        public ElasticOut(float value, float power) : base(value, power) { }

        public override float apply(float a) => 1 - Wave(1 - a) * Factor;
    }

    /// <summary>Bounces described by the widths and heights of their arcs.</summary>
    public class BounceOut : Interpolation
    {
        protected readonly float[] widths, heights;

        public BounceOut(float[] widths, float[] heights)
        {
            ArgumentNullException.ThrowIfNull(widths);
            ArgumentNullException.ThrowIfNull(heights);
            if (widths.Length != heights.Length) throw new ArgumentException("Must be the same number of widths and heights.");
            if (widths.Length == 0) throw new ArgumentException("At least one width and height are needed.");
            // The arrays are kept, not copied, so later changes by the caller alter the curve. The
            // first width must be the full arc, since this constructor does not double it.
            this.widths = widths;
            this.heights = heights;
        }

        public BounceOut(int bounces)
        {
            (widths, heights) = bounces switch
            {
                2 => (new[] { 0.6f, 0.4f }, new[] { 1f, 0.33f }),
                3 => (new[] { 0.4f, 0.4f, 0.2f }, new[] { 1f, 0.33f, 0.1f }),
                4 => (new[] { 0.34f, 0.34f, 0.2f, 0.15f }, new[] { 1f, 0.26f, 0.11f, 0.03f }),
                5 => (new[] { 0.3f, 0.3f, 0.2f, 0.1f, 0.1f }, new[] { 1f, 0.45f, 0.3f, 0.15f, 0.06f }),
                _ => throw new ArgumentException("bounces cannot be < 2 or > 5: " + bounces),
            };
            // Motion begins at the middle of the first arc, so the table holds only its visible
            // half. For two bounces 0.6 becomes 1.2.
            widths[0] *= 2;
        }

        public override float apply(float a) => BounceOutApply(a);

        /// <summary>
        /// Separate from apply so that subclasses can reach the plain bounce; calling apply from
        /// them would run their own override.
        /// </summary>
        protected float BounceOutApply(float a)
        {
            a += widths[0] / 2;
            // Progress beyond the last arc keeps height 0, which makes the result 1.
            float width = widths[^1], height = 0;
            for (int i = 0; i < widths.Length; i++)
            {
                if (a <= widths[i])
                {
                    width = widths[i];
                    height = heights[i];
                    break;
                }
                a -= widths[i];
            }
            a /= width;
            // Width cancels out, leaving 1 - 4 * height * a * (1 - a). With two bounces, progress
            // 0.8 is the middle of the second arc and gives 1 - 0.33 = 0.67.
            float z = 4 / width * height * a;
            return 1 - (z - z * a) * width;
        }
    }

    public class Bounce : BounceOut
    {
        public Bounce(float[] widths, float[] heights) : base(widths, heights) { }

        public Bounce(int bounces) : base(bounces) { }

        private float Out(float a)
        {
            float test = a + widths[0] / 2;
            // Replaces the first half-arc with a straight rise from 0 to 1; with two bounces, 0.3
            // gives 0.5 where the arc would give 0.25.
            if (test < widths[0]) return test / (widths[0] / 2) - 1;
            return BounceOutApply(a);
        }

        public override float apply(float a)
        {
            if (a <= 0.5f) return (1 - Out(1 - a * 2)) / 2;
            return Out(a * 2 - 1) / 2 + 0.5f;
        }
    }

    public class BounceIn : BounceOut
    {
        public BounceIn(float[] widths, float[] heights) : base(widths, heights) { }

        public BounceIn(int bounces) : base(bounces) { }

        /// <summary>
        /// Runs the outward bounce backwards and upside down, so the small bounces come first: with
        /// two bounces, 0.2 gives 1 - 0.67 = 0.33.
        /// </summary>
        public override float apply(float a) => 1 - BounceOutApply(1 - a);
    }
}
