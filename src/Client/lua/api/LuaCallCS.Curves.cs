using GameHall.Lua.Binding;

namespace Game;

/// <summary>The shared easing curves of <see cref="Interpolation"/>, by the names of their instances, for script tweens.</summary>
public static partial class LuaCallCS
{
    // Not every curve class derives from Interpolation, so each is kept as its apply function.
    private static readonly Dictionary<string, Func<float, float>> s_Curves = new(StringComparer.Ordinal)
    {
        ["linear"] = Interpolation.linear.apply,
        ["pow2"] = Interpolation.pow2.apply, ["pow3"] = Interpolation.pow3.apply, ["pow4"] = Interpolation.pow4.apply, ["pow5"] = Interpolation.pow5.apply,
        ["power2In"] = Interpolation.power2In.apply, ["power3In"] = Interpolation.power3In.apply,
        ["power4In"] = Interpolation.power4In.apply, ["power5In"] = Interpolation.power5In.apply,
        ["power2Out"] = Interpolation.power2Out.apply, ["power3Out"] = Interpolation.power3Out.apply,
        ["power4Out"] = Interpolation.power4Out.apply, ["powew5Out"] = Interpolation.powew5Out.apply,
        ["sine"] = Interpolation.sine.apply, ["sineIn"] = Interpolation.sineIn.apply, ["sineOut"] = Interpolation.sineOut.apply,
        ["exp5"] = Interpolation.exp5.apply, ["exp5In"] = Interpolation.exp5In.apply, ["exp5Out"] = Interpolation.exp5Out.apply,
        ["exp10In"] = Interpolation.exp10In.apply, ["exp10Out"] = Interpolation.exp10Out.apply,
        ["circle"] = Interpolation.circle.apply, ["circleIn"] = Interpolation.circleIn.apply, ["circleOut"] = Interpolation.circleOut.apply,
        ["elastic"] = Interpolation.elastic.apply, ["elasticIn"] = Interpolation.elasticIn.apply, ["elasticOut"] = Interpolation.elasticOut.apply,
        ["swing"] = Interpolation.swing.apply, ["swingIn"] = Interpolation.swingIn.apply, ["swingOut"] = Interpolation.swingOut.apply,
        ["bounce"] = Interpolation.bounce.apply, ["bounceIn"] = Interpolation.bounceIn.apply, ["bounceOut"] = Interpolation.bounceOut.apply,
    };

    /// <summary>
    /// The eased value of progress <paramref name="a"/> on the shared curve of that name ("bounceOut", "power3Out", ...).
    /// Progress is clamped to 0..1, since a tween's last frame usually overshoots its length; an unknown name is an error.
    /// </summary>
    [LuaExport] private static float ApplyInterpolationImpl(string? curve, float a)
    {
        if (curve == null || !s_Curves.TryGetValue(curve, out var interpolation)) throw new ArgumentException($"no curve named '{curve}'");
        return interpolation(float.IsNaN(a) ? 0f : Math.Clamp(a, 0f, 1f));
    }
}
