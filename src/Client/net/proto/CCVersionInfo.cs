using Google.Protobuf;

namespace Com.Game.Proto;

/// <summary>The server's word on the client version, embedded in the check answer. Every field is optional.</summary>
public sealed class CCVersionInfo : GameMessage<CCVersionInfo, CCVersionInfo.Builder>
{
    private static readonly StringField<CCVersionInfo> s_ServerVersion =
        new(1, "server_version", false, m => m.m_ServerVersion, (m, v) => m.m_ServerVersion = v);
    private static readonly Int32Field<CCVersionInfo> s_ClientUpgradeState =
        new(2, "client_upgrade_state", false, m => m.m_ClientUpgradeState, (m, v) => m.m_ClientUpgradeState = v);
    private static readonly StringField<CCVersionInfo> s_AppDownloadUrl =
        new(3, "app_download_url", false, m => m.m_AppDownloadUrl, (m, v) => m.m_AppDownloadUrl = v);

    private static readonly MessageSchema<CCVersionInfo> s_Schema =
        new(GameProto.Package + ".CCVersionInfo", s_ServerVersion, s_ClientUpgradeState, s_AppDownloadUrl);

    private string m_ServerVersion = "";
    private int m_ClientUpgradeState;
    private string m_AppDownloadUrl = "";

    internal CCVersionInfo() { }

    private protected override CCVersionInfo NewInstance() => new();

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
                case 10:
                    m_ServerVersion = input.ReadString();
                    PresenceBits |= 1;
                    break;
                case 16:
                    m_ClientUpgradeState = input.ReadInt32();
                    PresenceBits |= 2;
                    break;
                case 26:
                    m_AppDownloadUrl = input.ReadString();
                    PresenceBits |= 4;
                    break;
                default:
                    if (!SkipField(tag, ref input)) return;
                    break;
            }
        }
    }

    internal override MessageSchema<CCVersionInfo> Schema => s_Schema;

    public bool HasServerVersion => Has(s_ServerVersion);
    public string ServerVersion => m_ServerVersion;
    public bool HasClientUpgradeState => Has(s_ClientUpgradeState);
    public int ClientUpgradeState => m_ClientUpgradeState;
    public bool HasAppDownloadUrl => Has(s_AppDownloadUrl);
    public string AppDownloadUrl => m_AppDownloadUrl;

    public sealed class Builder : GameBuilder<CCVersionInfo, Builder>
    {
        private protected override CCVersionInfo NewMessage() => new();

        public bool HasServerVersion => Result.HasServerVersion;
        public string ServerVersion => Result.ServerVersion;
        public Builder SetServerVersion(string value) => Set(s_ServerVersion, value);
        public Builder ClearServerVersion() => Clear(s_ServerVersion);

        public bool HasClientUpgradeState => Result.HasClientUpgradeState;
        public int ClientUpgradeState => Result.ClientUpgradeState;
        public Builder SetClientUpgradeState(int value) => Set(s_ClientUpgradeState, value);
        public Builder ClearClientUpgradeState() => Clear(s_ClientUpgradeState);

        public bool HasAppDownloadUrl => Result.HasAppDownloadUrl;
        public string AppDownloadUrl => Result.AppDownloadUrl;
        public Builder SetAppDownloadUrl(string value) => Set(s_AppDownloadUrl, value);
        public Builder ClearAppDownloadUrl() => Clear(s_AppDownloadUrl);
    }
}
