using GameHall.DevServer.Http;
using Microsoft.AspNetCore.Http;

namespace GameHall.DevServer.Voice;

/// <summary>
/// The voice server's APIs, answered in the bridge's envelopes:
/// "/send_voice" {"uid", "voice_bytes", "frequency"} stores a message and answers a voice envelope with its new
/// "voice_id" and empty "voice_bytes" (a receipt, which nothing plays); "/request_voice" {"voice_id"} answers the
/// stored message as a voice envelope, or an error envelope with result 404 when there is none.
/// </summary>
internal sealed class VoiceServer
{
    public const string SendPath = "/send_voice";
    public const string RequestPath = "/request_voice";
    public const int MaxFrequency = 192_000;

    public VoiceServer(VoiceStore store) => Store = store;

    public VoiceStore Store { get; }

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
        string uid = BridgeEnvelope.RequiredString(root, "uid");
        string voice = BridgeEnvelope.RequiredString(root, "voice_bytes");
        long frequency = BridgeEnvelope.RequiredInt64(root, "frequency");
        if (voice.Length == 0) throw new BadEnvelopeException("\"voice_bytes\" is empty");
        if (frequency is < 1 or > MaxFrequency) throw new BadEnvelopeException($"\"frequency\" {frequency} is outside 1..{MaxFrequency}");
        VoiceMessage stored;
        try { stored = Store.Add(uid, voice, (int)frequency); }
        catch (ArgumentException e) { throw new BadEnvelopeException(e.Message); }
        Log.Info("[devserver] voice: stored message {0} of player '{1}' ({2} characters at {3} Hz)", stored.VoiceId, uid, voice.Length, frequency);
        return ApiAnswer.Envelope(BridgeEnvelope.KindVoice, 0, BridgeEnvelope.VoiceEnvelope(uid, stored.VoiceId, "", stored.Frequency));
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
