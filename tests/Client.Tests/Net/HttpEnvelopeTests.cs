using System.Text;
using Game;

namespace GameHall.Tests.Net;

/// <summary>The request envelopes as text: keys in order, texts in UTF-8, Base64 as it stands.</summary>
public sealed class HttpEnvelopeTests
{
    [Theory]
    [InlineData("42", new byte[] { 0xFB, 0xEF, 0xBE }, "", """{"uid":"42","http_code":"","request_data":"++++"}""")]
    [InlineData("玩家", new byte[] { 0xFF, 0xFF, 0xFF }, "", """{"uid":"玩家","http_code":"","request_data":"////"}""")]
    [InlineData("a\"b", new byte[] { 0x00 }, "<&>", """{"uid":"a\"b","http_code":"<&>","request_data":"AA=="}""")]
    public void The_protobuf_envelope_is_written_as_plain_utf8_json(string uid, byte[] packet, string httpCode, string json)
    {
        Assert.Equal(json, Encoding.UTF8.GetString(CSHttpProtobuf.Gen(uid, packet, httpCode).ToJsonBytes()));
    }

    /// <summary>
    /// The id is 2^53 + 1, which a double cannot hold, so a detour through floating point would
    /// print 9007199254740992 instead.
    /// </summary>
    [Fact]
    public void The_voice_request_carries_its_id_as_a_number()
    {
        Assert.Equal("""{"voice_id":9007199254740993}""", Encoding.UTF8.GetString(CSHttpVoice.Gen(9007199254740993).ToJsonBytes()));
    }
}
