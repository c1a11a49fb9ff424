using System.Text;

namespace GameHall.Framework;

/// <summary>
/// The bytes of a version list. Little-endian throughout; a string is a u16 byte count and UTF-8.
/// <code>
/// payload   = "GHVL" u16 format(1) i32 internalResourceVersion
///             i32 groupCount  string × groupCount
///             i32 resourceCount resource × resourceCount
/// resource  = string name, string variant ("" for none), string extension, u8 loadType, u8 flags,
///             i32 length, u32 crc32, i32 zipLength, u32 zipCrc32, byte[32] sha256,
///             i32 assetCount string × assetCount, i32 dependencyCount i32 × dependencyCount,
///             i32 groupIndexCount u16 × groupIndexCount
/// signed    = "GHVS" u8 algorithm(1 = Ed25519) byte[64] signature payload
/// </code>
/// The packed list ships as a bare payload; the remote list is the signed form (signature over the payload bytes),
/// served compressed with raw Deflate. The read-write tree keeps the signed form exactly as downloaded.
/// </summary>
public static class VersionListFormat
{
    public const ushort FormatVersion = 1;
    public const byte AlgorithmEd25519 = 1;
    public const int SignatureLength = 64;
    public const int SignedHeaderLength = 4 + 1 + SignatureLength;
    public const int MaxStringBytes = 1024;
    public const int MaxGroups = 4096;
    public const int MaxResources = 1_000_000;
    public const int MaxAssetsPerResource = 100_000;
    /// <summary>The largest list accepted (plain or compressed), so a forged length never fills memory.</summary>
    public const int MaxListBytes = 64 * 1024 * 1024;
    /// <summary>Bytes of a resource with empty strings and lists: 3 strings, 2 bytes, 4 ints, the hash, 3 counts.</summary>
    internal const int MinResourceBytes = 3 * 2 + 2 + 16 + 32 + 12;

    public static ReadOnlySpan<byte> PayloadMagic => "GHVL"u8;
    public static ReadOnlySpan<byte> SignedMagic => "GHVS"u8;

    /// <summary>File name of the version list in either tree.</summary>
    public const string LocalListFileName = "GameResourceVersion.dat";

    internal static readonly UTF8Encoding Utf8 = new(false, true);
}
