using System.Text;
using System.Text.Json;
using Game;
using GameHall.DevServer.Http;

namespace GameHall.Fuzz;

/// <summary>
/// The JSON envelopes of the HTTP bridge, the reader picked by the first byte: the bridge's request reader
/// (fails with <see cref="BadEnvelopeException"/>), and the client's answer body, answer text and voice answer
/// (fail with <see cref="FormatException"/> or <see cref="JsonException"/>).
/// </summary>
public sealed class HttpEnvelopeTarget : IFuzzTarget
{
    public const int Request = 0, AnswerBody = 1, Answer = 2, VoiceAnswer = 3;

    public string Name => "http-envelopes";

    public string Decoders => "BridgeEnvelope.ReadProtobufRequest, SCHttp.FromAnswerBody, SCHttp.Parse, SCHttpVoice.Parse";

    public void Run(byte[] data)
    {
        var (mode, rest) = FuzzTargets.Split(data, 4);
        try
        {
            switch (mode)
            {
                case Request:
                    _ = BridgeEnvelope.ReadProtobufRequest(rest);
                    break;
                case AnswerBody:
                    _ = SCHttp.FromAnswerBody(rest).HasNoContent;
                    break;
                case Answer:
                    _ = SCHttp.Parse(rest).HasNoContent;
                    break;
                default:
                    _ = SCHttpVoice.Parse(Encoding.UTF8.GetString(rest));
                    break;
            }
        }
        catch (BadEnvelopeException) when (mode == Request) { }
        catch (Exception e) when (mode != Request && e is FormatException or JsonException) { }
    }
}
