using System.Text.Json;

namespace Game;

/// <summary>A voice request by message id. The host sends none itself: scripts write their own request texts.</summary>
public sealed class CSHttpVoice
{
    public long voice_id { get; set; }

    public static CSHttpVoice Gen(long _voice_id) => new() { voice_id = _voice_id };

    public byte[] ToJsonBytes()
    {
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, CSHttpProtobuf.s_WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteNumber("voice_id", voice_id);
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }
}
