using System.IO.Compression;
using GameHall.DevServer.Http;
using Microsoft.AspNetCore.Http;

namespace GameHall.DevServer.Voice;

/// <summary>
/// The voice server's APIs, answered in the bridge's envelopes:
/// "/send_voice" {"uid", "ticket", "voice_bytes", "frequency"} stores a message and answers a voice envelope with its
/// new "voice_id" and empty "voice_bytes" (a receipt, which nothing plays); "/request_voice" {"voice_id"} answers the
/// stored message as a voice envelope, or an error envelope with result 404 when there is none.
/// A message is taken only with a live ticket of the hall's voice rooms (result 403 otherwise) and is stored under the
/// ticket's player: the "uid" a request names proves nothing, so one naming another player is refused. The voice text
/// must be Base64 of GZip data holding 16-bit samples of at most <see cref="MaxSeconds"/> (else 400 or 413), so other
/// players are never handed bytes that are no voice. The players of the sender's room are told of the new message.
/// </summary>
internal sealed class VoiceServer
{
    public const string SendPath = "/send_voice";
    public const string RequestPath = "/request_voice";
    public const int MaxFrequency = 192_000;
    public const int ResultForbidden = 403;
    public const int ResultTooLong = 413;

    private readonly VoiceRooms m_Rooms;

    public VoiceServer(VoiceStore store, VoiceRooms rooms, int maxSeconds)
    {
        Store = store;
        m_Rooms = rooms;
        MaxSeconds = maxSeconds;
    }

    public VoiceStore Store { get; }

    public int MaxSeconds { get; }

    public Task<ApiAnswer> HandleAsync(HttpContext context, string path, byte[] body)
    {
        try
        {
            return Task.FromResult(path switch
            {
                SendPath => Send(body),
                RequestPath => Request(body),
                _ => ApiAnswer.Envelope(BridgeEnvelope.KindError, HttpBridge.ResultNotFound, ""),
            });
        }
        catch (BadEnvelopeException e)
        {
            return Task.FromResult(ApiAnswer.Refused(StatusCodes.Status400BadRequest, "voice server: " + e.Message));
        }
    }

    private ApiAnswer Send(byte[] body)
    {
        using var document = BridgeEnvelope.ParseObject(body);
        var root = document.RootElement;
        string? claimed = BridgeEnvelope.OptionalString(root, "uid");
        string ticket = BridgeEnvelope.RequiredString(root, "ticket");
        string voice = BridgeEnvelope.RequiredString(root, "voice_bytes");
        long frequency = BridgeEnvelope.RequiredInt64(root, "frequency");
        if (voice.Length == 0) throw new BadEnvelopeException("\"voice_bytes\" is empty");
        if (frequency is < 1 or > MaxFrequency) throw new BadEnvelopeException($"\"frequency\" {frequency} is outside 1..{MaxFrequency}");

        // The ticket itself is a secret: never logged.
        if (m_Rooms.PlayerOfTicket(ticket) is not long sender)
        {
            Log.Warning("[devserver] voice: a message with no live ticket refused (uid '{0}')", claimed ?? "");
            return ApiAnswer.Envelope(BridgeEnvelope.KindError, ResultForbidden, "");
        }
        string uid = sender.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (claimed != null && claimed.Length > 0 && claimed != uid)
        {
            Log.Warning("[devserver] voice: player {0} sent a message claiming to be '{1}'; refused", uid, claimed);
            return ApiAnswer.Envelope(BridgeEnvelope.KindError, ResultForbidden, "");
        }
        int samples;
        try { samples = CountSamples(voice, (long)MaxSeconds * frequency * 2); }
        catch (VoiceTooLongException)
        {
            Log.Warning("[devserver] voice: player {0} sent more than {1} s of voice; refused", uid, MaxSeconds);
            return ApiAnswer.Envelope(BridgeEnvelope.KindError, ResultTooLong, "");
        }

        VoiceMessage stored;
        try { stored = Store.Add(uid, voice, (int)frequency); }
        catch (ArgumentException e) { throw new BadEnvelopeException(e.Message); }
        int told = m_Rooms.Announce(sender, stored.VoiceId);
        Log.Info("[devserver] voice: stored message {0} of player {1} ({2} characters, {3} samples at {4} Hz), {5} player(s) told",
            stored.VoiceId, uid, voice.Length, samples, frequency, told);
        return ApiAnswer.Envelope(BridgeEnvelope.KindVoice, 0, BridgeEnvelope.VoiceEnvelope(uid, stored.VoiceId, "", stored.Frequency));
    }

    private sealed class VoiceTooLongException : Exception;

    /// <summary>The samples inside a voice text: Base64 of GZip of 16-bit PCM, inflated no further than <paramref name="maxBytes"/>.</summary>
    private static int CountSamples(string voice, long maxBytes)
    {
        byte[] zipped;
        try { zipped = Convert.FromBase64String(voice); }
        catch (FormatException) { throw new BadEnvelopeException("\"voice_bytes\" is not Base64"); }
        long total = 0;
        try
        {
            using var gzip = new GZipStream(new MemoryStream(zipped), CompressionMode.Decompress);
            var buffer = new byte[64 * 1024];
            int read;
            while ((read = gzip.Read(buffer)) > 0)
            {
                total += read;
                if (total > maxBytes) throw new VoiceTooLongException();
            }
        }
        catch (InvalidDataException) { throw new BadEnvelopeException("\"voice_bytes\" is not GZip data"); }
        if (total == 0 || total % 2 != 0) throw new BadEnvelopeException($"\"voice_bytes\" holds {total} bytes, not whole 16-bit samples");
        return (int)(total / 2);
    }

    private ApiAnswer Request(byte[] body)
    {
        using var document = BridgeEnvelope.ParseObject(body);
        long id = BridgeEnvelope.RequiredInt64(document.RootElement, "voice_id");
        var message = Store.Get(id);
        if (message == null)
        {
            Log.Info("[devserver] voice: no message {0}", id);
            return ApiAnswer.Envelope(BridgeEnvelope.KindError, HttpBridge.ResultNotFound, "");
        }
        return ApiAnswer.Envelope(BridgeEnvelope.KindVoice, 0, BridgeEnvelope.VoiceEnvelope(message.Uid, message.VoiceId, message.VoiceBytes, message.Frequency));
    }
}
