using System.Text.Encodings.Web;
using System.Text.Json;

namespace Game;

/// <summary>
/// The request envelope of a protobuf message sent over HTTP: the user id, the HTTP code and the whole client
/// packet in Base64. Written with its keys in this order.
/// </summary>
public sealed class CSHttpProtobuf
{
    /// <summary>
    /// Texts go out as UTF-8 and Base64 as it stands: the default encoder would write "+" as "\u002B" and every
    /// non-ASCII letter as an escape, which a server reading the text rather than a JSON parser would not expect.
    /// </summary>
    internal static readonly JsonWriterOptions s_WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public string uid { get; set; } = string.Empty;
    public string http_code { get; set; } = string.Empty;

    /// <summary>Base64 of the client packet, length prefix included.</summary>
    public string request_data { get; set; } = string.Empty;

    public static CSHttpProtobuf Gen(string uid, byte[] reqDataBytes, string http_code)
    {
        ArgumentNullException.ThrowIfNull(reqDataBytes);
        return new CSHttpProtobuf
        {
            uid = uid ?? string.Empty,
            http_code = http_code ?? string.Empty,
            request_data = Convert.ToBase64String(reqDataBytes),
        };
    }

    /// <summary>The UTF-8 bytes of the envelope's JSON text.</summary>
    public byte[] ToJsonBytes()
    {
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, s_WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteString("uid", uid);
            writer.WriteString("http_code", http_code);
            writer.WriteString("request_data", request_data);
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }
}
