using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace GameHall.DevServer.Http;

/// <summary>A request envelope that can not be read; the exchange answers 400 with the reason.</summary>
public sealed class BadEnvelopeException(string message) : Exception(message);

/// <summary>The protobuf request envelope as the server reads it.</summary>
public readonly record struct ProtobufRequest(string Uid, string HttpCode, byte[] Packet);

/// <summary>
/// The JSON envelopes of the HTTP bridge, written here from the format description alone (no code is shared
/// with the client). Requests are JSON objects in UTF-8; binary data is standard Base64. Every answer is an
/// object {"type": int, "result": int, "response": string} whose JSON text is sent Base64-encoded as the whole
/// answer body. Answer kinds: 0 ok, 1 error, 2 a protobuf answer (response = Base64 of the HTTP-borne server
/// packet), 3 a voice answer (response = a voice envelope's JSON text).
/// </summary>
public static class BridgeEnvelope
{
    public const int KindOk = 0;
    public const int KindError = 1;
    public const int KindProtobuf = 2;
    public const int KindVoice = 3;

    private static readonly UTF8Encoding s_StrictUtf8 = new(false, true);
    private static readonly JsonDocumentOptions s_Options = new() { MaxDepth = 16 };

    /// <summary>
    /// Texts are written as UTF-8 and quotes as \" (the default encoder writes "+" of Base64, quotes and every
    /// non-ASCII letter as \u escapes, which a client comparing texts would not expect).
    /// </summary>
    private static readonly JsonWriterOptions s_WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Reads {"uid": string, "http_code": string, "request_data": Base64 string}.</summary>
    public static ProtobufRequest ReadProtobufRequest(ReadOnlyMemory<byte> body)
    {
        using var document = ParseObject(body);
        var root = document.RootElement;
        string uid = RequiredString(root, "uid");
        string code = OptionalString(root, "http_code") ?? "";
        string data = RequiredString(root, "request_data");
        byte[] packet;
        try { packet = Convert.FromBase64String(data); }
        catch (FormatException) { throw new BadEnvelopeException("\"request_data\" is not Base64"); }
        return new ProtobufRequest(uid, code, packet);
    }

    /// <summary>Parses a request body as one JSON object; anything else is a <see cref="BadEnvelopeException"/>.</summary>
    public static JsonDocument ParseObject(ReadOnlyMemory<byte> body)
    {
        JsonDocument document;
        try
        {
            s_StrictUtf8.GetCharCount(body.Span);
            document = JsonDocument.Parse(body, s_Options);
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException)
        {
            throw new BadEnvelopeException("the body is not UTF-8 JSON: " + e.Message);
        }
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            var kind = document.RootElement.ValueKind;
            document.Dispose();
            throw new BadEnvelopeException($"the body is a JSON {kind}, not an object");
        }
        return document;
    }

    public static string RequiredString(JsonElement root, string key) =>
        OptionalString(root, key) ?? throw new BadEnvelopeException($"\"{key}\" is missing");

    public static string? OptionalString(JsonElement root, string key)
    {
        if (!root.TryGetProperty(key, out var value) || value.ValueKind == JsonValueKind.Null) return null;
        if (value.ValueKind != JsonValueKind.String) throw new BadEnvelopeException($"\"{key}\" is a JSON {value.ValueKind}, not a string");
        return value.GetString();
    }

    public static long RequiredInt64(JsonElement root, string key)
    {
        if (!root.TryGetProperty(key, out var value)) throw new BadEnvelopeException($"\"{key}\" is missing");
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt64(out long number))
            throw new BadEnvelopeException($"\"{key}\" is not an integer: {value.GetRawText()}");
        return number;
    }

    /// <summary>The answer body: Base64 of the answer object's JSON text.</summary>
    public static string Answer(int kind, long result, string response)
    {
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, s_WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteNumber("type", kind);
            writer.WriteNumber("result", result);
            writer.WriteString("response", response);
            writer.WriteEndObject();
        }
        return Convert.ToBase64String(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>The voice envelope {"uid", "voice_id", "voice_bytes", "frequency"} as JSON text.</summary>
    public static string VoiceEnvelope(string uid, long voiceId, string voiceBytes, int frequency)
    {
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, s_WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteString("uid", uid);
            writer.WriteNumber("voice_id", voiceId);
            writer.WriteString("voice_bytes", voiceBytes);
            writer.WriteNumber("frequency", frequency);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
