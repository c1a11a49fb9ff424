/*
 * Converts property values between JSON and C# types, with one shared codec per kind of value that
 * keeps no changing state. ValueProperty uses them for components, and SceneJson for the overrides
 * of a prefab instance. The larger codecs rest on the smaller: vectors and colours pass their
 * channels through Number and WriteNumber, and a colour block goes through the Color codec. Input
 * of the wrong shape ends in a FormatException built with Describe, not in a default value.
 */
using System.Numerics;
using System.Text.Json;
using GameHall.Engine.Rendering;
using GameHall.Engine.UI;

namespace GameHall.Engine.Prefabs;

/// <summary>Reads and writes one kind of property value in prefab JSON. Read throws <see cref="FormatException"/> with what was expected.</summary>
public abstract class ValueCodec<T>
{
    /// <summary>
    /// SceneJson catches only FormatException around Read, so bad input must not surface as another
    /// type. The codecs therefore test ValueKind first: JsonElement's number getters throw
    /// InvalidOperationException on the wrong kind.
    /// </summary>
    public abstract T Read(JsonElement json);
    public abstract void Write(Utf8JsonWriter writer, T value);
}

/// <summary>The codecs of the value kinds components use.</summary>
public static class ValueCodecs
{
    /// <summary>
    /// The fields bear the names of the types they serve, so inside this class Color.Read means the
    /// codec; a static member of the type itself needs a qualified name, as in Rendering.Color or
    /// UI.ColorBlock.
    /// </summary>
    public static readonly ValueCodec<float> Float = new FloatCodec();
    public static readonly ValueCodec<int> Int = new IntCodec();
    public static readonly ValueCodec<bool> Bool = new BoolCodec();
    public static readonly ValueCodec<string> String = new StringCodec();
    public static readonly ValueCodec<Vector2> Vector2 = new VectorCodec<Vector2>(2, v => new(v[0], v[1]), v => [v.X, v.Y]);
    public static readonly ValueCodec<Vector3> Vector3 = new VectorCodec<Vector3>(3, v => new(v[0], v[1], v[2]), v => [v.X, v.Y, v.Z]);
    public static readonly ValueCodec<Vector4> Vector4 = new VectorCodec<Vector4>(4, v => new(v[0], v[1], v[2], v[3]), v => [v.X, v.Y, v.Z, v.W]);
    public static readonly ValueCodec<Rect> Rect = new VectorCodec<Rect>(4, v => new(v[0], v[1], v[2], v[3]), r => [r.X, r.Y, r.Width, r.Height]);
    /// <summary>
    /// The order is left, right, top, bottom. The casts drop fractions toward zero instead of
    /// refusing them, so [1.9, -1.9, 0, 4] gives 1, -1, 0, 4.
    /// </summary>
    public static readonly ValueCodec<RectOffset> RectOffset = new VectorCodec<RectOffset>(4, v => new((int)v[0], (int)v[1], (int)v[2], (int)v[3]), o => [o.Left, o.Right, o.Top, o.Bottom]);
    public static readonly ValueCodec<Color> Color = new ColorCodec();
    public static readonly ValueCodec<ColorBlock> ColorBlock = new ColorBlockCodec();

    public static ValueCodec<TEnum> Enum<TEnum>() where TEnum : struct, Enum => EnumCodec<TEnum>.Instance;

    internal static float Number(JsonElement json)
    {
        // TryGetSingle can return true with infinity for a number beyond float's range, such as
        // 1e39, hence the IsFinite test.
        if (json.ValueKind != JsonValueKind.Number || !json.TryGetSingle(out float f) || !float.IsFinite(f)) throw new FormatException($"expected a number, got {Describe(json)}");
        return f;
    }

    internal static string Describe(JsonElement json) => json.ValueKind switch
    {
        JsonValueKind.String => $"\"{json.GetString()}\"",
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        _ => json.GetRawText(),
    };

    /// <summary>
    /// JSON has no NaN or infinity and Utf8JsonWriter throws on them, so such a value is written as
    /// 0 and reads back as 0.
    /// </summary>
    internal static void WriteNumber(Utf8JsonWriter w, float v) => w.WriteNumberValue(float.IsFinite(v) ? v : 0f);

    private sealed class FloatCodec : ValueCodec<float>
    {
        public override float Read(JsonElement json) => Number(json);
        public override void Write(Utf8JsonWriter writer, float value) => WriteNumber(writer, value);
    }

    private sealed class IntCodec : ValueCodec<int>
    {
        public override int Read(JsonElement json)
        {
            // TryGetInt32 fails on a fraction or an overflow, so 2.5 and 3000000000 are both
            // refused, not rounded or wrapped.
            if (json.ValueKind != JsonValueKind.Number || !json.TryGetInt32(out int i)) throw new FormatException($"expected a whole number, got {Describe(json)}");
            return i;
        }

        public override void Write(Utf8JsonWriter writer, int value) => writer.WriteNumberValue(value);
    }

    private sealed class BoolCodec : ValueCodec<bool>
    {
        public override bool Read(JsonElement json) => json.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new FormatException($"expected true or false, got {Describe(json)}"),
        };

        public override void Write(Utf8JsonWriter writer, bool value) => writer.WriteBooleanValue(value);
    }

    private sealed class StringCodec : ValueCodec<string>
    {
        public override string Read(JsonElement json) => json.ValueKind == JsonValueKind.String ? json.GetString()! : throw new FormatException($"expected a string, got {Describe(json)}");
        public override void Write(Utf8JsonWriter writer, string value) => writer.WriteStringValue(value);
    }

    /// <summary>
    /// Handles a value stored as a fixed number of floats. The make and split functions must use
    /// the same order, and split must return m_Count items, or Read would refuse what Write
    /// produced.
    /// </summary>
    private sealed class VectorCodec<T> : ValueCodec<T>
    {
        private readonly int m_Count;
        private readonly Func<float[], T> m_Make;
        private readonly Func<T, float[]> m_Split;

        public VectorCodec(int count, Func<float[], T> make, Func<T, float[]> split)
        {
            m_Count = count;
            m_Make = make;
            m_Split = split;
        }

        public override T Read(JsonElement json)
        {
            // The exact length keeps both v[i++] and the indexing in m_Make in range; [1, 2] for a
            // Vector3 is refused, not padded.
            if (json.ValueKind != JsonValueKind.Array || json.GetArrayLength() != m_Count) throw new FormatException($"expected an array of {m_Count} numbers, got {Describe(json)}");
            var v = new float[m_Count];
            int i = 0;
            foreach (var item in json.EnumerateArray()) v[i++] = Number(item);
            return m_Make(v);
        }

        public override void Write(Utf8JsonWriter writer, T value)
        {
            writer.WriteStartArray();
            foreach (var f in m_Split(value)) WriteNumber(writer, f);
            writer.WriteEndArray();
        }
    }

    private sealed class ColorCodec : ValueCodec<Color>
    {
        public override Color Read(JsonElement json)
        {
            if (json.ValueKind == JsonValueKind.String && Rendering.Color.TryParseHex(json.GetString(), out var c)) return c;
            if (json.ValueKind == JsonValueKind.Array && json.GetArrayLength() is 3 or 4)
            {
                var v = json.EnumerateArray().Select(Number).ToArray();
                // Three channels get full alpha: [1, 0.5, 0] becomes (1, 0.5, 0, 1). Channels are
                // not clamped here.
                return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
            }
            throw new FormatException($"expected a colour (\"#RRGGBBAA\" or [r, g, b, a]), got {Describe(json)}");
        }

        public override void Write(Utf8JsonWriter writer, Color value)
        {
            // Hex when it is exact, so files stay readable; channels otherwise, so nothing is rounded away.
            var (r, g, b, a) = value.ToBytes();
            // Tests the round trip through bytes: if a channel changed on the way, the colours
            // differ and the array form below is used.
            if (Rendering.Color.FromBytes(r, g, b, a) == value)
            {
                writer.WriteStringValue(value.ToHex());
                return;
            }
            writer.WriteStartArray();
            WriteNumber(writer, value.R);
            WriteNumber(writer, value.G);
            WriteNumber(writer, value.B);
            WriteNumber(writer, value.A);
            writer.WriteEndArray();
        }
    }

    private sealed class ColorBlockCodec : ValueCodec<ColorBlock>
    {
        public override ColorBlock Read(JsonElement json)
        {
            if (json.ValueKind != JsonValueKind.Object) throw new FormatException($"expected an object of colours, got {Describe(json)}");
            var d = UI.ColorBlock.Default;
            // An absent member takes the default, so {"pressed": "#FF0000FF"} changes only that
            // colour. A member that is present but malformed still throws.
            Color Get(string name, Color fallback) => json.TryGetProperty(name, out var e) ? Color.Read(e) : fallback;
            float GetF(string name, float fallback) => json.TryGetProperty(name, out var e) ? Number(e) : fallback;
            return new ColorBlock(Get("normal", d.Normal), Get("highlighted", d.Highlighted), Get("pressed", d.Pressed),
                Get("selected", d.Selected), Get("disabled", d.Disabled), GetF("colorMultiplier", d.ColorMultiplier), GetF("fadeDuration", d.FadeDuration));
        }

        public override void Write(Utf8JsonWriter writer, ColorBlock value)
        {
            writer.WriteStartObject();
            void Put(string name, Color c)
            {
                writer.WritePropertyName(name);
                Color.Write(writer, c);
            }
            // These names must match those in Read, which ignores a name it does not know and
            // would use the default colour instead.
            Put("normal", value.Normal);
            Put("highlighted", value.Highlighted);
            Put("pressed", value.Pressed);
            Put("selected", value.Selected);
            Put("disabled", value.Disabled);
            writer.WritePropertyName("colorMultiplier");
            WriteNumber(writer, value.ColorMultiplier);
            writer.WritePropertyName("fadeDuration");
            WriteNumber(writer, value.FadeDuration);
            writer.WriteEndObject();
        }
    }

    private sealed class EnumCodec<TEnum> : ValueCodec<TEnum> where TEnum : struct, Enum
    {
        /// <summary>
        /// A static field of a generic type exists once per type argument, so each enum gets a
        /// single shared codec.
        /// </summary>
        public static readonly EnumCodec<TEnum> Instance = new();

        public override TEnum Read(JsonElement json)
        {
            // TryParse also takes numbers and comma lists, so IsDefined rejects a result that
            // matches no member. Case must match.
            if (json.ValueKind == JsonValueKind.String && System.Enum.TryParse<TEnum>(json.GetString(), ignoreCase: false, out var v) && System.Enum.IsDefined(v)) return v;
            throw new FormatException($"expected one of {string.Join(", ", System.Enum.GetNames<TEnum>())}, got {Describe(json)}");
        }

        /// <summary>
        /// Stored by name, so members can be renumbered without touching files, but renaming one
        /// makes files with the old name fail to read.
        /// </summary>
        public override void Write(Utf8JsonWriter writer, TEnum value) => writer.WriteStringValue(value.ToString());
    }
}
