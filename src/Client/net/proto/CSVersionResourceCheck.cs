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

    private CSVersionResourceCheck() { }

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
