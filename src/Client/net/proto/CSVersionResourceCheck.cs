using Google.Protobuf;

namespace Com.Game.Proto;

/// <summary>Client version and resource check request (message id 2).</summary>
public sealed class CSVersionResourceCheck : GameMessage<CSVersionResourceCheck, CSVersionResourceCheck.Builder>
{
    private static readonly Int32Field<CSVersionResourceCheck> s_DeviceType =
        new(1, "device_type", true, m => m.m_DeviceType, (m, v) => m.m_DeviceType = v);
    private static readonly StringField<CSVersionResourceCheck> s_ClientVersion =
        new(2, "client_version", true, m => m.m_ClientVersion, (m, v) => m.m_ClientVersion = v);

    private static readonly MessageSchema<CSVersionResourceCheck> s_Schema =
        new(GameProto.Package + ".CSVersionResourceCheck", s_DeviceType, s_ClientVersion);

    private int m_DeviceType;
    private string m_ClientVersion = "";

    internal CSVersionResourceCheck() { }

    private protected override CSVersionResourceCheck NewInstance() => new();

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
                    m_DeviceType = input.ReadInt32();
                    PresenceBits |= 1;
                    break;
                case 18:
                    m_ClientVersion = input.ReadString();
                    PresenceBits |= 2;
                    break;
                default:
                    if (!SkipField(tag, ref input)) return;
                    break;
            }
        }
    }

    internal override MessageSchema<CSVersionResourceCheck> Schema => s_Schema;

    public bool HasDeviceType => Has(s_DeviceType);
    public int DeviceType => m_DeviceType;
    public bool HasClientVersion => Has(s_ClientVersion);
    public string ClientVersion => m_ClientVersion;

    public sealed class Builder : GameBuilder<CSVersionResourceCheck, Builder>
    {
        private protected override CSVersionResourceCheck NewMessage() => new();

        public bool HasDeviceType => Result.HasDeviceType;
        public int DeviceType => Result.DeviceType;
        public Builder SetDeviceType(int value) => Set(s_DeviceType, value);
        public Builder ClearDeviceType() => Clear(s_DeviceType);

        public bool HasClientVersion => Result.HasClientVersion;
        public string ClientVersion => Result.ClientVersion;
        public Builder SetClientVersion(string value) => Set(s_ClientVersion, value);
        public Builder ClearClientVersion() => Clear(s_ClientVersion);
    }
}
