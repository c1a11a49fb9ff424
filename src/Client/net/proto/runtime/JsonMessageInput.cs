using System.Globalization;
using System.Text.Json;

namespace Com.Game.Proto;

/// <summary>
/// An input that names fields instead of numbering them: a JSON object whose property names are the
/// fields' snake_case names. Integers may be JSON numbers or decimal strings (the usual JSON form of
/// 64-bit values); null values count as absent; unknown names are skipped.
/// </summary>
public sealed class JsonMessageInput : IMessageInput
{
    private JsonElement.ObjectEnumerator m_Properties;
    private JsonProperty m_Current;

    public JsonMessageInput(JsonElement message)
    {
        if (message.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidMessageException($"A JSON message must be an object, not {message.ValueKind}.");
        }
        m_Properties = message.EnumerateObject();
    }

    public bool ReadTag(out uint tag, out string? fieldName)
    {
        tag = 0;
        while (m_Properties.MoveNext())
        {
            m_Current = m_Properties.Current;
            if (m_Current.Value.ValueKind == JsonValueKind.Null) continue;
            fieldName = m_Current.Name;
            return true;
        }
        fieldName = null;
        return false;
    }

    public int ReadInt32()
    {
        long value = ReadInt64();
        if (value < int.MinValue || value > int.MaxValue)
        {
            throw new InvalidMessageException($"JSON field \"{m_Current.Name}\" value {value} does not fit a 32-bit integer.");
        }
        return (int)value;
    }

    public long ReadInt64()
    {
        JsonElement value = m_Current.Value;
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out long number)) return number;
        if (value.ValueKind == JsonValueKind.String &&
            long.TryParse(value.GetString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out number))
        {
            return number;
        }
        throw new InvalidMessageException($"JSON field \"{m_Current.Name}\" must be an integer, not {value.ValueKind}.");
    }

    public string ReadString()
    {
        JsonElement value = m_Current.Value;
        if (value.ValueKind != JsonValueKind.String)
        {
            throw new InvalidMessageException($"JSON field \"{m_Current.Name}\" must be a string, not {value.ValueKind}.");
        }
        return value.GetString()!;
    }

    public void ReadMessage(IMessageBuilder builder) => builder.MergeFrom(new JsonMessageInput(m_Current.Value));

    public void SkipField()
    {
        // Nothing to consume: the enumerator already stands past the value.
    }

    /// <summary>Parses JSON text, turning malformed text into the parse error of the messages.</summary>
    internal static JsonDocument ParseDocument(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            return JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new InvalidMessageException("Malformed JSON message: " + e.Message, e);
        }
    }
}
