using System.Text;
using System.Text.Json;

namespace Game;

/// <summary>
/// The answer envelope of every HTTP request of the bridge. On the wire the whole answer body is Base64 of this
/// envelope's JSON text.
/// </summary>
public sealed class SCHttp
{
    /// <summary>Nesting deeper than this is no envelope; it is refused before it costs anything.</summary>
    private const int MaxDepth = 16;

    private static readonly UTF8Encoding s_StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The answer's kind (<see cref="SCHttpType"/>); unknown kinds are kept as they came.</summary>
    public int type { get; set; }

    /// <summary>A result code, only logged.</summary>
    public long result { get; set; }

    /// <summary>Kind 2: Base64 of one HTTP-borne server packet; other kinds: a JSON text for the scripts.</summary>
    public string response { get; set; } = string.Empty;

    /// <summary>True when <see cref="response"/> carries nothing: empty or the text "nil".</summary>
    public bool HasNoContent => string.IsNullOrEmpty(response) || response == "nil";

    /// <summary>
    /// Decodes an answer body: UTF-8 text, Base64-decoded, UTF-8 JSON of an object with an integer <c>type</c>,
    /// an optional integer <c>result</c> and an optional string (or null) <c>response</c>. Anything else throws
    /// <see cref="FormatException"/> or <see cref="JsonException"/> with the reason.
    /// </summary>
    public static SCHttp FromAnswerBody(byte[] body)
    {
        ArgumentNullException.ThrowIfNull(body);
        CheckUtf8(body, "answer body");
        return Parse(Convert.FromBase64String(s_StrictUtf8.GetString(body)));
    }

    // The decoder's own error is an ArgumentException; callers expect the format errors named above.
    private static void CheckUtf8(ReadOnlySpan<byte> bytes, string what)
    {
        try { s_StrictUtf8.GetCharCount(bytes); }
        catch (DecoderFallbackException e) { throw new FormatException($"the {what} is not UTF-8: {e.Message}", e); }
    }

    /// <summary>Reads the envelope's JSON text (see <see cref="FromAnswerBody"/> for its shape).</summary>
    public static SCHttp Parse(ReadOnlyMemory<byte> json)
    {
        // Checked whole first: the JSON reader leaves strings undecoded until they are read, and then fails with
        // an InvalidOperationException, even in the text of an error message.
        CheckUtf8(json.Span, "answer's JSON text");
        using var document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = MaxDepth });
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"the answer is a JSON {root.ValueKind}, not an object");
        var answer = new SCHttp();
        if (!root.TryGetProperty("type", out var type)) throw new FormatException("the answer has no \"type\"");
        if (type.ValueKind != JsonValueKind.Number || !type.TryGetInt32(out int kind))
            throw new FormatException($"the answer's \"type\" is not an integer: {type.GetRawText()}");
        answer.type = kind;
        if (root.TryGetProperty("result", out var result))
        {
            if (result.ValueKind != JsonValueKind.Number || !result.TryGetInt64(out long code))
                throw new FormatException($"the answer's \"result\" is not an integer: {result.GetRawText()}");
            answer.result = code;
        }
        if (root.TryGetProperty("response", out var response))
        {
            answer.response = response.ValueKind switch
            {
                JsonValueKind.String => response.GetString()!,
                JsonValueKind.Null => string.Empty,
                _ => throw new FormatException($"the answer's \"response\" is a JSON {response.ValueKind}, not a string"),
            };
        }
        return answer;
    }
}
