/*
 * Defines a protobuf message of one string and five integers describing a version list, in plain
 * and zip form, and where to fetch it. Values enter through the tag loop in MergeFieldsFrom or
 * through the nested Builder, and are read back through get-only properties. Static descriptors
 * tie each field number and wire name to a private member, and the schema gathers them.
 * PresenceBits records which fields were received, and IsInitialized tests it. A new field
 * therefore needs a descriptor, a schema entry, a case in the loop, a wider mask and its
 * accessors.
 */
using Google.Protobuf;

namespace Com.Game.Proto;

/// <summary>The resource set the server offers, embedded in the check answer. Every field is required.</summary>
public sealed class CCResourceInfo : GameMessage<CCResourceInfo, CCResourceInfo.Builder>
{
    /// <summary>
    /// The arguments are field number, wire name, required flag, and a getter and setter for the
    /// private member. The number is repeated by hand in the tags of MergeFieldsFrom, so change
    /// both together.
    /// </summary>
    private static readonly Int32Field<CCResourceInfo> s_InternalResourceVersion =
        new(1, "internal_resource_version", true, m => m.m_InternalResourceVersion, (m, v) => m.m_InternalResourceVersion = v);
    private static readonly StringField<CCResourceInfo> s_UpdatePrefixUri =
        new(2, "update_prefix_uri", true, m => m.m_UpdatePrefixUri, (m, v) => m.m_UpdatePrefixUri = v);
    private static readonly Int32Field<CCResourceInfo> s_VersionListLength =
        new(3, "version_list_length", true, m => m.m_VersionListLength, (m, v) => m.m_VersionListLength = v);
    private static readonly Int32Field<CCResourceInfo> s_VersionListHashCode =
        new(4, "version_list_hash_code", true, m => m.m_VersionListHashCode, (m, v) => m.m_VersionListHashCode = v);
    private static readonly Int32Field<CCResourceInfo> s_VersionListZipLength =
        new(5, "version_list_zip_length", true, m => m.m_VersionListZipLength, (m, v) => m.m_VersionListZipLength = v);
    private static readonly Int32Field<CCResourceInfo> s_VersionListZipHashCode =
        new(6, "version_list_zip_hash_code", true, m => m.m_VersionListZipHashCode, (m, v) => m.m_VersionListZipHashCode = v);

    /// <summary>
    /// Must stay below the six descriptors: static initialisers run in textual order, so a schema
    /// placed above them would be given nulls. The descriptors are listed in field number order,
    /// which the presence bits rely on.
    /// </summary>
    private static readonly MessageSchema<CCResourceInfo> s_Schema = new(GameProto.Package + ".CCResourceInfo",
        s_InternalResourceVersion, s_UpdatePrefixUri, s_VersionListLength, s_VersionListHashCode,
        s_VersionListZipLength, s_VersionListZipHashCode);

    private int m_InternalResourceVersion;
    /// <summary>
    /// Starts as an empty string so that the property does not return null on a message that never
    /// received this field.
    /// </summary>
    private string m_UpdatePrefixUri = "";
    private int m_VersionListLength;
    private int m_VersionListHashCode;
    private int m_VersionListZipLength;
    private int m_VersionListZipHashCode;

    internal CCResourceInfo() { }

    private protected override CCResourceInfo NewInstance() => new();

    // The read loop lives in each message, as in generated code: the switch on the tag is inlined rather than
    // called per field. Tags and presence bits follow the schema: field number and wire type, the field's
    // index in number order. A later scalar replaces an earlier one; a later embedded message merges over it.
    internal override void MergeFieldsFrom(ref ParseContext input)
    {
        uint tag;
        // ReadTag returns 0 at the end of the input, which is the normal way out of the loop.
        while ((tag = input.ReadTag()) != 0)
        {
            switch (tag)
            {
                // A tag is the field number shifted left by three, plus the wire type. Field 1 as
                // a varint (type 0) gives 8. The same field sent length-delimited (type 2) would
                // give 10, match no case and leave its presence bit unset.
                case 8:
                    m_InternalResourceVersion = input.ReadInt32();
                    PresenceBits |= 1;
                    break;
                // Field 2 is a string, so its wire type is 2: 2 * 8 + 2 = 18.
                case 18:
                    m_UpdatePrefixUri = input.ReadString();
                    PresenceBits |= 2;
                    break;
                case 24:
                    m_VersionListLength = input.ReadInt32();
                    PresenceBits |= 4;
                    break;
                case 32:
                    // Hash codes can be negative; int32 carries such a value as a ten-byte varint.
                    m_VersionListHashCode = input.ReadInt32();
                    PresenceBits |= 8;
                    break;
                case 40:
                    m_VersionListZipLength = input.ReadInt32();
                    PresenceBits |= 16;
                    break;
                case 48:
                    m_VersionListZipHashCode = input.ReadInt32();
                    // The last of the six bits: 1 + 2 + 4 + 8 + 16 + 32 = 63, the mask in
                    // IsInitialized. Without field 4 the sum is 55 and the message counts as
                    // incomplete. A field sent as zero still sets its bit.
                    PresenceBits |= 32;
                    break;
                default:
                    // A false result ends the read at once and keeps the fields merged so far;
                    // otherwise the loop goes on after the skipped field.
                    if (!SkipField(tag, ref input)) return;
                    break;
            }
        }
    }

    internal override MessageSchema<CCResourceInfo> Schema => s_Schema;

    // The schema's check spelled out: all six fields are required, and none is a message.
    public override bool IsInitialized => (PresenceBits & 63) == 63;

    /// <summary>
    /// An absent number reads as 0, just like one sent as 0, so ask the Has property when the
    /// difference matters.
    /// </summary>
    public bool HasInternalResourceVersion => Has(s_InternalResourceVersion);
    public int InternalResourceVersion => m_InternalResourceVersion;
    public bool HasUpdatePrefixUri => Has(s_UpdatePrefixUri);
    public string UpdatePrefixUri => m_UpdatePrefixUri;
    public bool HasVersionListLength => Has(s_VersionListLength);
    public int VersionListLength => m_VersionListLength;
    public bool HasVersionListHashCode => Has(s_VersionListHashCode);
    public int VersionListHashCode => m_VersionListHashCode;
    public bool HasVersionListZipLength => Has(s_VersionListZipLength);
    public int VersionListZipLength => m_VersionListZipLength;
    public bool HasVersionListZipHashCode => Has(s_VersionListZipHashCode);
    public int VersionListZipHashCode => m_VersionListZipHashCode;

    public sealed class Builder : GameBuilder<CCResourceInfo, Builder>
    {
        private protected override CCResourceInfo NewMessage() => new();

        /// <summary>
        /// The builder keeps no copies of the values: its reads go to Result, the message being
        /// built.
        /// </summary>
        public bool HasInternalResourceVersion => Result.HasInternalResourceVersion;
        public int InternalResourceVersion => Result.InternalResourceVersion;
        /// <summary>
        /// Writes go through the descriptor rather than straight to the member, and return the
        /// builder so that calls can be chained.
        /// </summary>
        public Builder SetInternalResourceVersion(int value) => Set(s_InternalResourceVersion, value);
        public Builder ClearInternalResourceVersion() => Clear(s_InternalResourceVersion);

        public bool HasUpdatePrefixUri => Result.HasUpdatePrefixUri;
        public string UpdatePrefixUri => Result.UpdatePrefixUri;
        public Builder SetUpdatePrefixUri(string value) => Set(s_UpdatePrefixUri, value);
        public Builder ClearUpdatePrefixUri() => Clear(s_UpdatePrefixUri);

        public bool HasVersionListLength => Result.HasVersionListLength;
        public int VersionListLength => Result.VersionListLength;
        public Builder SetVersionListLength(int value) => Set(s_VersionListLength, value);
        public Builder ClearVersionListLength() => Clear(s_VersionListLength);

        public bool HasVersionListHashCode => Result.HasVersionListHashCode;
        public int VersionListHashCode => Result.VersionListHashCode;
        public Builder SetVersionListHashCode(int value) => Set(s_VersionListHashCode, value);
        public Builder ClearVersionListHashCode() => Clear(s_VersionListHashCode);

        public bool HasVersionListZipLength => Result.HasVersionListZipLength;
        public int VersionListZipLength => Result.VersionListZipLength;
        public Builder SetVersionListZipLength(int value) => Set(s_VersionListZipLength, value);
        public Builder ClearVersionListZipLength() => Clear(s_VersionListZipLength);

        public bool HasVersionListZipHashCode => Result.HasVersionListZipHashCode;
        public int VersionListZipHashCode => Result.VersionListZipHashCode;
        public Builder SetVersionListZipHashCode(int value) => Set(s_VersionListZipHashCode, value);
        public Builder ClearVersionListZipHashCode() => Clear(s_VersionListZipHashCode);
    }
}
