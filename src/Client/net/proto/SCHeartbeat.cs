using Google.Protobuf;

namespace Com.Game.Proto;

/// <summary>Server heartbeat answer (message id 201): echoes the request time.</summary>
public sealed class SCHeartbeat : GameMessage<SCHeartbeat, SCHeartbeat.Builder>
{
    private static readonly Int64Field<SCHeartbeat> s_RequestTime =
        new(1, "request_time", true, m => m.m_RequestTime, (m, v) => m.m_RequestTime = v);

    private static readonly MessageSchema<SCHeartbeat> s_Schema = new(GameProto.Package + ".SCHeartbeat", s_RequestTime);

    private long m_RequestTime;

    internal SCHeartbeat() { }

    private protected override SCHeartbeat NewInstance() => new();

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

    internal override MessageSchema<SCHeartbeat> Schema => s_Schema;

    public bool HasRequestTime => Has(s_RequestTime);
    public long RequestTime => m_RequestTime;

    public sealed class Builder : GameBuilder<SCHeartbeat, Builder>
    {
        private protected override SCHeartbeat NewMessage() => new();

        public bool HasRequestTime => Result.HasRequestTime;
        public long RequestTime => Result.RequestTime;
        public Builder SetRequestTime(long value) => Set(s_RequestTime, value);
        public Builder ClearRequestTime() => Clear(s_RequestTime);
    }
}
