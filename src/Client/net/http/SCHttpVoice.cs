using System.Text.Json;

namespace Game;

/// <summary>The voice answer: the <c>response</c> text of an answer of kind <see cref="SCHttpType.VoiceResponse"/>.</summary>
public sealed class SCHttpVoice
{
    public string uid { get; set; } = string.Empty;
    public long voice_id { get; set; }

    /// <summary>The voice data as text (Base64 of the compressed PCM), handed to the scripts unchanged.</summary>
    public string voice_bytes { get; set; } = string.Empty;

    public int frequency { get; set; }

    /// <summary>
    /// Reads a voice envelope. Missing keys keep their defaults; a key of the wrong JSON type, or a text that is
    /// not a JSON object, throws <see cref="JsonException"/>.
    /// </summary>
    public static SCHttpVoice Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonSerializer.Deserialize(json, SCHttpVoiceJson.Default.SCHttpVoice) ?? throw new JsonException("the voice answer is null");
    }
}
