using System.Text;

namespace GameHall.ContentBuilder.Resources;

/// <summary>One resource as the builder lists it.</summary>
public sealed record ListedResource(
    string Name, string? Variant, string Extension, byte LoadType, bool Packed, bool Updatable,
    int Length, uint Crc32, int ZipLength, uint ZipCrc32, byte[] Sha256,
    IReadOnlyList<string> AssetNames, IReadOnlyList<int> Dependencies, IReadOnlyList<int> Groups)
{
    public string FullName => string.IsNullOrEmpty(Variant) ? $"{Name}.{Extension}" : $"{Name}.{Variant}.{Extension}";
}

/// <summary>
/// Writes version lists in the client's format (the builder's own writer: the client's reader is tested against
/// it, so one misunderstanding cannot hide in a shared codec). Layout, little-endian, strings u16 + UTF-8:
/// payload = "GHVL" u16 1, i32 internalResourceVersion, i32 groupCount + names, i32 resourceCount + resources;
/// resource = name, variant, extension, u8 loadType, u8 flags (1 packed, 2 updatable), i32 length, u32 crc32,
/// i32 zipLength, u32 zipCrc32, 32 bytes SHA-256, i32 + asset names, i32 + i32 dependency indexes, i32 + u16 group
/// indexes. Signed form = "GHVS" u8 1 (Ed25519) 64-byte signature, then the payload.
/// </summary>
public static class VersionListWriter
{
    public static byte[] WritePayload(int internalResourceVersion, IReadOnlyList<string> groups, IReadOnlyList<ListedResource> resources)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, new UTF8Encoding(false));
        w.Write("GHVL"u8);
        w.Write((ushort)1);
        w.Write(internalResourceVersion);
        w.Write(groups.Count);
        foreach (var g in groups) Str(w, g);
        w.Write(resources.Count);
        foreach (var r in resources)
        {
            Str(w, r.Name);
            Str(w, r.Variant ?? "");
            Str(w, r.Extension);
            w.Write(r.LoadType);
            w.Write((byte)((r.Packed ? 1 : 0) | (r.Updatable ? 2 : 0)));
            w.Write(r.Length);
            w.Write(r.Crc32);
            w.Write(r.ZipLength);
            w.Write(r.ZipCrc32);
            if (r.Sha256.Length != 32) throw new ArgumentException("SHA-256 must be 32 bytes");
            w.Write(r.Sha256);
            w.Write(r.AssetNames.Count);
            foreach (var a in r.AssetNames) Str(w, a);
            w.Write(r.Dependencies.Count);
            foreach (var d in r.Dependencies) w.Write(d);
            w.Write(r.Groups.Count);
            foreach (var g in r.Groups) w.Write((ushort)g);
        }
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>The signed form: header with the signature over the payload, then the payload.</summary>
    public static byte[] Sign(byte[] payload, SigningKey key)
    {
        var signed = new byte[4 + 1 + 64 + payload.Length];
        "GHVS"u8.CopyTo(signed);
        signed[4] = 1;
        key.Sign(payload).CopyTo(signed, 5);
        payload.CopyTo(signed, 69);
        return signed;
    }

    private static void Str(BinaryWriter w, string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        if (bytes.Length > 1024) throw new ArgumentException($"name longer than 1024 bytes: {s}");
        w.Write((ushort)bytes.Length);
        w.Write(bytes);
    }
}
