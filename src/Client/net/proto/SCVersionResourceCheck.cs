using Google.Protobuf;

namespace Com.Game.Proto;

/// <summary>Server version and resource check answer (message id 202).</summary>
public sealed class SCVersionResourceCheck : GameMessage<SCVersionResourceCheck, SCVersionResourceCheck.Builder>
{
    private static readonly MessageField<SCVersionResourceCheck, CCVersionInfo, CCVersionInfo.Builder> s_VersionInfo =
        new(1, "version_info", false, m => m.m_VersionInfo, (m, v) => m.m_VersionInfo = v);
    private static readonly MessageField<SCVersionResourceCheck, CCResourceInfo, CCResourceInfo.Builder> s_ResourceInfo =
        new(2, "resource_info", false, m => m.m_ResourceInfo, (m, v) => m.m_ResourceInfo = v);

    private static readonly MessageSchema<SCVersionResourceCheck> s_Schema =
        new(GameProto.Package + ".SCVersionResourceCheck", s_VersionInfo, s_ResourceInfo);

    private CCVersionInfo? m_VersionInfo;
    private CCResourceInfo? m_ResourceInfo;

    internal SCVersionResourceCheck() { }

    private protected override SCVersionResourceCheck NewInstance() => new();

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
                    m_VersionInfo = ReadEmbedded(ref input, m_VersionInfo?.CloneForWrite() ?? new CCVersionInfo());
                    PresenceBits |= 1;
                    break;
                case 18:
                    m_ResourceInfo = ReadEmbedded(ref input, m_ResourceInfo?.CloneForWrite() ?? new CCResourceInfo());
                    PresenceBits |= 2;
                    break;
                default:
                    if (!SkipField(tag, ref input)) return;
                    break;
            }
        }
    }

    internal override MessageSchema<SCVersionResourceCheck> Schema => s_Schema;

    // The schema's check spelled out, since every answer is checked once parsed: the version info has no
    // required field, the resource info has only required ones.
    public override bool IsInitialized => (PresenceBits & 2) == 0 || m_ResourceInfo!.IsInitialized;

    public bool HasVersionInfo => Has(s_VersionInfo);
    /// <summary>The version info, or its default instance when absent.</summary>
    public CCVersionInfo VersionInfo => s_VersionInfo.Get(this);
    public bool HasResourceInfo => Has(s_ResourceInfo);
    /// <summary>The resource info, or its default instance when absent.</summary>
    public CCResourceInfo ResourceInfo => s_ResourceInfo.Get(this);

    public sealed class Builder : GameBuilder<SCVersionResourceCheck, Builder>
    {
        private protected override SCVersionResourceCheck NewMessage() => new();

        public bool HasVersionInfo => Result.HasVersionInfo;
        public CCVersionInfo VersionInfo => Result.VersionInfo;
        public Builder SetVersionInfo(CCVersionInfo value) => Set(s_VersionInfo, value);
        public Builder SetVersionInfo(CCVersionInfo.Builder builderForValue) =>
            Set(s_VersionInfo, (builderForValue ?? throw new ArgumentNullException(nameof(builderForValue))).Build());
        public Builder MergeVersionInfo(CCVersionInfo value) => Merge(s_VersionInfo, value);
        public Builder ClearVersionInfo() => Clear(s_VersionInfo);

        public bool HasResourceInfo => Result.HasResourceInfo;
        public CCResourceInfo ResourceInfo => Result.ResourceInfo;
        public Builder SetResourceInfo(CCResourceInfo value) => Set(s_ResourceInfo, value);
        public Builder SetResourceInfo(CCResourceInfo.Builder builderForValue) =>
            Set(s_ResourceInfo, (builderForValue ?? throw new ArgumentNullException(nameof(builderForValue))).Build());
        public Builder MergeResourceInfo(CCResourceInfo value) => Merge(s_ResourceInfo, value);
        public Builder ClearResourceInfo() => Clear(s_ResourceInfo);
    }
}
