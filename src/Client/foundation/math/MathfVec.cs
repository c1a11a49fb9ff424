using System.Globalization;
using System.Numerics;

namespace Game;

/// <summary>Small vector, angle, unit and clock helpers for the script content.</summary>
public static class MathfVec
{
    public const float DESKTOP_SCREEN_STANDARD_DPI = 96;
    public const float INCHES_TO_CENTIMETERS = 2.54f;
    public const float CENTIMETERS_TO_INCHES = 0.39370078f;

    public static long NativeTimeDayDivisor = 864000000000;
    public static long NativeTimeSecondDivisor = 10000000;
    public static long ServeTimeDayDivisor = 86400;

    private const float Deg2Rad = 0.017453292f;
    private const float Rad2Deg = 57.29578f;

    private static float screenDPI;

    public enum RotatePlane
    {
        X = 0,
        Y = 1,
        Z = 2,
    }

    public enum DistanceUnit
    {
        Pixels = 0,
        Inches = 1,
        Centimeters = 2,
    }

    /// <summary>
    /// Where the screen's density comes from; the engine's screen facts are connected here at start-up.
    /// Answers 0 when it is unknown.
    /// </summary>
    public static Func<float> ScreenDensitySource { get; set; } = () => 0f;

    /// <summary>The screen density, read once and cached; an unknown density counts as the desktop standard.</summary>
    public static float ScreenDPI
    {
        get
        {
            if (screenDPI <= 0)
            {
                float density = ScreenDensitySource();
                screenDPI = density > 0 ? density : DESKTOP_SCREEN_STANDARD_DPI;
            }
            return screenDPI;
        }
        set => screenDPI = value;
    }

    public static Vector2 PerpturnRight(Vector2 a) => new(-a.Y, a.X);

    public static Vector2 PerpturnLeft(Vector2 a) => new(a.Y, -a.X);

    /// <summary>Turns <paramref name="vec"/> by <paramref name="angle"/> degrees about the axis of <paramref name="whichPlane"/>.</summary>
    public static Vector3 TurnVec3WithAngle(Vector3 vec, float angle, RotatePlane whichPlane)
    {
        float c = MathF.Cos(angle * Deg2Rad), s = MathF.Sin(angle * Deg2Rad);
        return whichPlane switch
        {
            RotatePlane.X => new Vector3(vec.X, vec.Y * c + vec.Z * s, vec.Z * c - vec.Y * s),
            RotatePlane.Y => new Vector3(vec.X * c + vec.Z * s, vec.Y, vec.Z * c - vec.X * s),
            RotatePlane.Z => new Vector3(vec.X * c + vec.Y * s, vec.Y * c - vec.X * s, vec.Z),
            _ => vec,
        };
    }

    /// <summary>Signed angle in degrees between the ground-plane (x-z) projections of two vectors.</summary>
    public static float GetAngleBetweenVec3(Vector3 from, Vector3 to)
    {
        from.Y = 0;
        to.Y = 0;
        float lengths = from.Length() * to.Length();
        if (lengths < 1e-15f) return 0;
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(from, to) / lengths, -1f, 1f)) * Rad2Deg;
        return from.Z * to.X - from.X * to.Z < 0 ? -angle : angle;
    }

    /// <summary>The same angle within [-180, 180].</summary>
    public static float ChangeAngleIn180(float angle)
    {
        if (!float.IsFinite(angle)) return angle;
        // Whole turns are taken off at once: one turn per step would crawl for large angles, and stall
        // once 360 falls below the angle's precision.
        if (angle > 180) angle -= MathF.Ceiling((angle - 180) / 360) * 360;
        else if (angle < -180) angle += MathF.Ceiling((-180 - angle) / 360) * 360;
        while (angle > 180) angle -= 360;
        while (angle < -180) angle += 360;
        return angle;
    }

    public static Vector3 ChangeAngleIn180(Vector3 angle) =>
        new(ChangeAngleIn180(angle.X), ChangeAngleIn180(angle.Y), ChangeAngleIn180(angle.Z));

    /// <summary>Whether the local hour now lies in [minHour, maxHour); a window may run across midnight.</summary>
    public static bool IsTimeValid(int minHour, int maxHour) => IsTimeValid(minHour, maxHour, DateTime.Now.Hour);

    /// <summary>Whether <paramref name="hour"/> lies in [minHour, maxHour); a window may run across midnight.</summary>
    public static bool IsTimeValid(int minHour, int maxHour, int hour)
    {
        if (maxHour < minHour) return hour >= minHour || hour < maxHour;
        return hour >= minHour && hour < maxHour;
    }

    public static float Convert(float distance, DistanceUnit fromUnit, DistanceUnit toUnit)
    {
        float dpi = ScreenDPI;
        float pixels = fromUnit switch
        {
            DistanceUnit.Inches => distance * dpi,
            DistanceUnit.Centimeters => distance * CENTIMETERS_TO_INCHES * dpi,
            _ => distance,
        };
        return toUnit switch
        {
            DistanceUnit.Centimeters => pixels / dpi * INCHES_TO_CENTIMETERS,
            DistanceUnit.Inches => pixels / dpi,
            _ => pixels,
        };
    }

    /// <summary>A screen position from pixels to centimetres.</summary>
    public static Vector2 ScreenPosCM(Vector2 scrreenPos) =>
        new(Convert(scrreenPos.X, DistanceUnit.Pixels, DistanceUnit.Centimeters),
            Convert(scrreenPos.Y, DistanceUnit.Pixels, DistanceUnit.Centimeters));

    /// <summary>
    /// Where the two lines (each through two points) meet in the x-y plane. Parallel lines answer false and
    /// leave <paramref name="joint"/> as it was; otherwise its x and y are set and its z is kept.
    /// </summary>
    public static bool GetLinesJoint(Vector3 L1P1, Vector3 L1P2, Vector3 L2P1, Vector3 L2P2, ref Vector3 joint)
    {
        float d = (L1P1.X - L1P2.X) * (L2P2.Y - L2P1.Y) - (L1P1.Y - L1P2.Y) * (L2P2.X - L2P1.X);
        if (MathF.Abs(d) < float.Epsilon) return false;
        float t = ((L1P1.X - L2P1.X) * (L2P2.Y - L2P1.Y) - (L1P1.Y - L2P1.Y) * (L2P2.X - L2P1.X)) / d;
        joint.X = L1P1.X + (L1P2.X - L1P1.X) * t;
        joint.Y = L1P1.Y + (L1P2.Y - L1P1.Y) * t;
        return true;
    }

    /// <summary>Where the segment's line crosses the plane z = <paramref name="Zaxis"/>; the end point when the line runs along the plane.</summary>
    public static Vector3 GetLinePlaneJoint(Vector3 startPoint, Vector3 endPoint, float Zaxis)
    {
        if (MathF.Abs(endPoint.Z - startPoint.Z) < 0.0001f) return endPoint;
        float k = (Zaxis - startPoint.Z) / (endPoint.Z - startPoint.Z);
        return new Vector3(startPoint.X + (endPoint.X - startPoint.X) * k, startPoint.Y + (endPoint.Y - startPoint.Y) * k, Zaxis);
    }

    /// <summary>
    /// <paramref name="curT"/> with whole periods <paramref name="T"/> taken off while it is above T, so a
    /// result lies in (0, T]; a zero period gives 0 and a value at or below T comes back unchanged.
    /// </summary>
    public static float FloatRem(float curT, float T)
    {
        if (MathF.Abs(T) < 0.00001f) return 0;
        // With a negative period or an infinite value, taking periods off would never finish.
        if (T < 0 || float.IsInfinity(curT)) return curT;
        if (curT > T)
        {
            // The same result as one subtraction per period, without a step per period (a large value
            // would take forever, or never change once T is below its precision).
            curT -= (MathF.Ceiling(curT / T) - 1) * T;
            while (curT > T) curT -= T;
        }
        return curT;
    }

    public static int GetNativeDayTime() => (int)(DateTime.Now.Ticks / NativeTimeDayDivisor);

    public static long GetNativeSeconds() => DateTime.Now.Ticks / NativeTimeSecondDivisor;

    public static string Vector3ToString(Vector3 vec) =>
        "(" + vec.X.ToString(CultureInfo.InvariantCulture) + "," + vec.Y.ToString(CultureInfo.InvariantCulture) + ","
        + vec.Z.ToString(CultureInfo.InvariantCulture) + ")";
}
