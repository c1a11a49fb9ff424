using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text;

namespace GameHall.Framework;

/// <summary>Flags of one resource in a version list.</summary>
[Flags]
public enum ResourceFlags : byte
{
    None = 0,
    /// <summary>A copy ships with the client in the packed (read-only) tree.</summary>
    Packed = 1,
    /// <summary>The resource is downloaded into the read-write tree when it is out of date.</summary>
    Updatable = 2,
}

/// <summary>How a resource's file is opened.</summary>
public enum ResourceLoadType : byte
{
    /// <summary>An asset bundle opened from its file.</summary>
    LoadFromFile = 0,
    /// <summary>An asset bundle opened from bytes read whole.</summary>
    LoadFromMemory = 1,
    /// <summary>Raw bytes handed out as they are (a version list, a blob).</summary>
    LoadFromBinary = 2,
}

/// <summary>One resource of a version list.</summary>
public sealed class VersionListResource
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public VersionListResource(string name, string? variant, string extension, ResourceLoadType loadType, ResourceFlags flags,
        int length, uint crc32, int zipLength, uint zipCrc32, byte[] sha256, string[] assetNames, int[] dependencies, int[] groups)
    {
        Name = name;
        Variant = variant;
        Extension = extension;
        LoadType = loadType;
        Flags = flags;
        Length = length;
        Crc32 = crc32;
        ZipLength = zipLength;
        ZipCrc32 = zipCrc32;
        Sha256 = sha256;
        AssetNames = assetNames;
        Dependencies = dependencies;
        Groups = groups;
        FullName = VersionList.MakeFullName(name, variant, extension);
    }

    /// <summary>Relative path of the resource without variant and extension, '/' separated ("LuaTxts/Common").</summary>
    public string Name { get; }
    public string? Variant { get; }
    public string Extension { get; }
    /// <summary>Name, variant and extension joined with dots: the file's path below a resource tree.</summary>
    public string FullName { get; }
    public ResourceLoadType LoadType { get; }
    public ResourceFlags Flags { get; }
    public bool IsPacked => (Flags & ResourceFlags.Packed) != 0;
    public bool IsUpdatable => (Flags & ResourceFlags.Updatable) != 0;
    /// <summary>Length and CRC32 of the file as it is used.</summary>
    public int Length { get; }
    public uint Crc32 { get; }
    /// <summary>Length and CRC32 of the compressed file that the resource host serves.</summary>
    public int ZipLength { get; }
    public uint ZipCrc32 { get; }
    /// <summary>SHA-256 of the file as it is used (32 bytes); the remote file is named by it.</summary>
    public byte[] Sha256 { get; }
    public string[] AssetNames { get; }
    /// <summary>Indexes of the resources this one depends on.</summary>
    public int[] Dependencies { get; }
    /// <summary>Indexes into <see cref="VersionList.Groups"/>.</summary>
    public int[] Groups { get; }

    /// <summary>The name the resource host serves the compressed file under.</summary>
    public string RemoteFileName => VersionList.RemoteResourceFileName(Sha256);
}

/// <summary>
/// A version list: which resources make up one content version, with everything needed to tell whether a local
/// file is the right one. The bytes are our own little-endian format (<see cref="VersionListFormat"/>); a list read
/// from outside is checked in full (bounds, counts, names that stay inside a resource tree, dependency and group
/// indexes) before anything of it is used.
/// </summary>
public sealed class VersionList
{
    public VersionList(int internalResourceVersion, string[] groups, VersionListResource[] resources)
    {
        InternalResourceVersion = internalResourceVersion;
        Groups = groups;
        Resources = resources;
    }

    public int InternalResourceVersion { get; }
    public string[] Groups { get; }
    public VersionListResource[] Resources { get; }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static string MakeFullName(string name, string? variant, string extension) =>
        string.IsNullOrEmpty(variant) ? $"{name}.{extension}" : $"{name}.{variant}.{extension}";

    /// <summary>The remote version list's file name for the CRC32 of its (uncompressed) bytes.</summary>
    public static string RemoteListFileName(int hashCode) => $"GameResourceVersion.{(uint)hashCode:x8}.dat";

    public static string RemoteResourceFileName(byte[] sha256) => Convert.ToHexStringLower(sha256) + ".dat";

    /// <summary>
    /// Whether a resource name (or full name) is a plain relative path that stays inside the tree it is placed in:
    /// '/' separated segments of letters, digits, '_', '-', '.', none empty, "." or "..".
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool IsSafeRelativePath(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > VersionListFormat.MaxStringBytes) return false;
        int segmentStart = 0;
        for (int i = 0; i <= path.Length; i++)
        {
            if (i < path.Length && path[i] != '/')
            {
                char c = path[i];
                if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.')) return false;
                continue;
            }
            int length = i - segmentStart;
            if (length == 0) return false;
            if (length <= 2 && path.AsSpan(segmentStart, length).Trim('.').IsEmpty) return false;
            segmentStart = i + 1;
        }
        return true;
    }

    /// <summary>Reads the payload of a version list; throws <see cref="InvalidDataException"/> naming the first fault.</summary>
    // Run once per start over thousands of records: compiled fully at once rather than first as quick, slow code.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static VersionList Parse(ReadOnlySpan<byte> payload)
    {
        var r = new Reader(payload);
        if (!r.Take(4).SequenceEqual(VersionListFormat.PayloadMagic)) throw new InvalidDataException("not a version list (bad magic)");
        ushort format = r.U16();
        if (format != VersionListFormat.FormatVersion) throw new InvalidDataException($"version list format {format} is not {VersionListFormat.FormatVersion}");
        int internalVersion = r.I32();
        int groupCount = r.Count(2, VersionListFormat.MaxGroups);
        var groups = new string[groupCount];
        var groupSet = new HashSet<string>(groupCount, StringComparer.Ordinal);
        for (int i = 0; i < groupCount; i++)
        {
            groups[i] = r.Str();
            if (groups[i].Length == 0 || !groupSet.Add(groups[i])) throw new InvalidDataException($"group {i} is empty or repeated");
        }
        int count = r.Count(VersionListFormat.MinResourceBytes, VersionListFormat.MaxResources);
        var resources = new VersionListResource[count];
        var names = new HashSet<string>(count, StringComparer.Ordinal);
        // Variants and extensions are a handful of values repeated over the list: one string each, not one per resource.
        var variants = new Reader.Recent();
        var extensions = new Reader.Recent();
        for (int i = 0; i < count; i++)
        {
            string name = r.Str();
            string variant = r.Str(ref variants);
            string extension = r.Str(ref extensions);
            var loadType = (ResourceLoadType)r.U8();
            var flags = (ResourceFlags)r.U8();
            int length = r.I32();
            uint crc = r.U32();
            int zipLength = r.I32();
            uint zipCrc = r.U32();
            byte[] sha = r.Take(32).ToArray();
            int assetCount = r.Count(2, VersionListFormat.MaxAssetsPerResource);
            var assets = assetCount == 0 ? Array.Empty<string>() : new string[assetCount];
            for (int a = 0; a < assets.Length; a++) assets[a] = r.Str();
            int depCount = r.Count(4, count);
            var deps = depCount == 0 ? Array.Empty<int>() : new int[depCount];
            for (int d = 0; d < deps.Length; d++)
            {
                deps[d] = r.I32();
                if ((uint)deps[d] >= (uint)count || deps[d] == i) throw new InvalidDataException($"resource {i} has a bad dependency {deps[d]}");
            }
            int groupIndexCount = r.Count(2, groupCount);
            var groupIndexes = groupIndexCount == 0 ? Array.Empty<int>() : new int[groupIndexCount];
            for (int g = 0; g < groupIndexes.Length; g++)
            {
                groupIndexes[g] = r.U16();
                if (groupIndexes[g] >= groupCount) throw new InvalidDataException($"resource {i} names group {groupIndexes[g]} of {groupCount}");
            }
            if ((byte)loadType > (byte)ResourceLoadType.LoadFromBinary) throw new InvalidDataException($"resource {i} has load type {(byte)loadType}");
            if (((byte)flags & ~3) != 0) throw new InvalidDataException($"resource {i} has unknown flags {(byte)flags}");
            if (length < 0 || zipLength < 0) throw new InvalidDataException($"resource {i} has a negative length");
            if (variant.Length > 0 && !IsSafeSegment(variant) || !IsSafeSegment(extension))
                throw new InvalidDataException($"resource {i} has a bad variant or extension");
            var resource = new VersionListResource(name, variant.Length == 0 ? null : variant, extension, loadType, flags,
                length, crc, zipLength, zipCrc, sha, assets, deps, groupIndexes);
            if (!IsSafeRelativePath(name) || !IsSafeRelativePath(resource.FullName) || resource.FullName.StartsWith('.')
                || resource.FullName == VersionListFormat.LocalListFileName)
                throw new InvalidDataException($"resource name '{name}' is not a path inside the resource folder");
            if (!names.Add(resource.FullName)) throw new InvalidDataException($"resource '{resource.FullName}' is listed twice");
            resources[i] = resource;
        }
        if (!r.AtEnd) throw new InvalidDataException($"{r.Remaining} bytes after the last resource");
        return new VersionList(internalVersion, groups, resources);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool IsSafeSegment(string s) => s.Length > 0 && !s.Contains('/') && IsSafeRelativePath(s);

    /// <summary>Bounds-checked little-endian reader over the payload; every fault is an <see cref="InvalidDataException"/>.</summary>
    private ref struct Reader
    {
        private readonly ReadOnlySpan<byte> m_Data;
        private int m_At;

        public Reader(ReadOnlySpan<byte> data)
        {
            m_Data = data;
            m_At = 0;
        }

        public readonly bool AtEnd => m_At == m_Data.Length;
        public readonly int Remaining => m_Data.Length - m_At;

        public ReadOnlySpan<byte> Take(int n)
        {
            if (n < 0 || n > Remaining) throw new InvalidDataException($"version list cut off at byte {m_At} (wanted {n} more)");
            var s = m_Data.Slice(m_At, n);
            m_At += n;
            return s;
        }

        public byte U8() => Take(1)[0];
        public ushort U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

        /// <summary>A count that the remaining bytes can hold at <paramref name="minBytesEach"/> bytes per item, so a
        /// forged count never allocates more than the list itself could describe.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public int Count(int minBytesEach, int max)
        {
            int at = m_At;
            int n = I32();
            if (n < 0 || n > max || (long)n * minBytesEach > Remaining)
                throw new InvalidDataException($"count {n} at byte {at} does not fit the version list");
            return n;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public string Str()
        {
            int n = U16();
            if (n > VersionListFormat.MaxStringBytes) throw new InvalidDataException($"string of {n} bytes at byte {m_At}");
            if (n == 0) return string.Empty;
            try { return VersionListFormat.Utf8.GetString(Take(n)); }
            catch (DecoderFallbackException) { throw new InvalidDataException($"string at byte {m_At - n} is not UTF-8"); }
        }

        /// <summary>A string that is often the same as the last one read into <paramref name="recent"/>: then that one is reused.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public string Str(ref Recent recent)
        {
            int at = m_At;
            int n = at + 2 <= m_Data.Length ? BinaryPrimitives.ReadUInt16LittleEndian(m_Data.Slice(at, 2)) : -1;
            if (recent.Value != null && n == recent.Length && at + 2 + n <= m_Data.Length
                && m_Data.Slice(at + 2, n).SequenceEqual(m_Data.Slice(recent.At, n)))
            {
                m_At = at + 2 + n;
                return recent.Value;
            }
            string s = Str();
            recent = new Recent { At = at + 2, Length = s.Length == 0 ? 0 : m_At - at - 2, Value = s };
            return s;
        }

        /// <summary>Where the last string of one kind was read, and the string.</summary>
        public struct Recent
        {
            public int At;
            public int Length;
            public string? Value;
        }
    }
}
