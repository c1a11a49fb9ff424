using Google.Protobuf;

namespace Com.Game.Proto;

/// <summary>Client heartbeat (message id 1): the client clock when sent, epoch milliseconds.</summary>
public sealed class CSHeartbeat : GameMessage<CSHeartbeat, CSHeartbeat.Builder>
{
    private static readonly Int64Field<CSHeartbeat> s_RequestTime =
        new(1, "request_time", true, m => m.m_RequestTime, (m, v) => m.m_RequestTime = v);

    private static readonly MessageSchema<CSHeartbeat> s_Schema = new(GameProto.Package + ".CSHeartbeat", s_RequestTime);

    private long m_RequestTime;

    internal CSHeartbeat() { }

    private protected override CSHeartbeat NewInstance() => new();

    // The read loop lives in each message, as in generated code: the switch on the tag is inlined rather than
    // called per field. Tags and presence bits follow the schema: field number and wire type, the field's
    // index in number order. A later scalar replaces an earlier one; a later embedded message merges over it.
    internal override void MergeFieldsFrom(ref ParseContext input)
    {
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            switch (tag)
            {
                case 8:
                    m_RequestTime = input.ReadInt64();
                    PresenceBits |= 1;
                    break;
                default:
                    if (!SkipField(tag, ref input)) return;
                    break;
            }
        }
    }

    internal override MessageSchema<CSHeartbeat> Schema => s_Schema;

    public bool HasRequestTime => Has(s_RequestTime);
    public long RequestTime => m_RequestTime;

    public sealed class Builder : GameBuilder<CSHeartbeat, Builder>
    {
        private protected override CSHeartbeat NewMessage() => new();

        public bool HasRequestTime => Result.HasRequestTime;
        public long RequestTime => Result.RequestTime;
        public Builder SetRequestTime(long value) => Set(s_RequestTime, value);
        public Builder ClearRequestTime() => Clear(s_RequestTime);
    }
}
