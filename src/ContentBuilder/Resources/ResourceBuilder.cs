using System.IO.Compression;
using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using GameHall.ContentBuilder.Protos;
using GameHall.ContentBuilder.Tables;

namespace GameHall.ContentBuilder.Resources;

/// <summary>Choices of one build beyond the content itself.</summary>
public sealed record BuildOptions
{
    /// <summary>The signing key file; null uses (and on first use creates) "signing-key.json" in the output folder.</summary>
    public string? SignKeyPath { get; init; }

    /// <summary>The internal resource version to write; null keeps the previous build's when nothing changed, else adds one.</summary>
    public int? ResourceVersion { get; init; }

    /// <summary>Groups whose resources also ship in the packed tree.</summary>
    public IReadOnlyCollection<string> PackedGroups { get; init; } = Array.Empty<string>();

    /// <summary>The base address of the remote tree written into version-check.json ("" lets the dev server fill in its own).</summary>
    public string UpdatePrefixUri { get; init; } = "";

    public string? ProtocPath { get; init; }
}

/// <summary>What a build wrote: the values the version check must announce, and the key that signed the list.</summary>
public sealed record BuildResult(
    int InternalResourceVersion, string RemoteListFileName, int VersionListLength, int VersionListHashCode,
    int VersionListZipLength, int VersionListZipHashCode, IReadOnlyList<ListedResource> Resources,
    IReadOnlyList<string> Groups, string PublicKey, bool Changed);

/// <summary>
/// Compiles the content folder into what a deployment serves. Files become asset bundles by folder (see
/// <see cref="ResourceNameOf"/>; compiled data tables and proto modules beside their sources), so an edit changes only
/// the bundle of its folder. Bundles go into resource groups: the folders of a game (its LuaTxts/Games/&lt;LuaBaseDir&gt;
/// and its ResourceName folder, from the GameTypeResource table) into the game's ResourceGroup, everything else into
/// "0", the base. Output: <c>packed/</c> (the packed version list and the packed groups' bundles by full name),
/// <c>remote/</c> (each bundle Deflate-compressed and named by its SHA-256; the signed, compressed version list named
/// by its CRC32) and <c>version-check.json</c>. Nothing is written unless the whole content is clean.
/// </summary>
public static class ResourceBuilder
{
    public const string ResourcesFolder = "Assets/GameResources";
    public const string BundleExtension = "bundle";
    public const string RootResourceName = "Root";
    public const string BaseGroup = "0";
    public const string PackedFolder = "packed";
    public const string RemoteFolder = "remote";
    public const string VersionCheckFile = "version-check.json";
    public const string DefaultKeyFile = "signing-key.json";
    public const string ListFileName = "GameResourceVersion.dat";
    public const string SceneExtension = ".scene";

    public static List<ContentError> Build(string contentDir, string outDir, BuildOptions options, out BuildResult? result)
    {
        result = null;
        var errors = new List<ContentError>();
        string root = Path.Combine(contentDir, ResourcesFolder);
        if (!Directory.Exists(root))
        {
            errors.Add(new ContentError(root, 0, "the content's resource folder is missing"));
            return errors;
        }
        errors.AddRange(TableCompiler.Check(contentDir, out var tables));
        errors.AddRange(ProtoCompiler.Check(contentDir, options.ProtocPath, out var protos));
        errors.AddRange(Scenes.SceneChecker.Check(contentDir, out _));
        var gameFolders = ReadGameFolders(root, errors);
        if (errors.Count > 0) return errors;

        // Address → bytes: the source files, then what the compilers made beside them.
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (string path in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(root, path).Replace('\\', '/');
            if (relative.Split('/').Any(s => s.StartsWith('.'))) continue;
            files[ResourcesFolder + "/" + relative] = File.ReadAllBytes(path);
        }
        foreach (var t in tables) files[t.OutputPath] = t.Bytes;
        foreach (var p in protos) files[p.OutputPath.Replace('\\', '/')] = Encoding.UTF8.GetBytes(ProtoCompiler.LuaModule(Path.GetFileName(p.Source), p.DescriptorSet));

        var byResource = new SortedDictionary<string, List<BundleEntry>>(StringComparer.Ordinal);
        foreach (var (address, bytes) in files)
        {
            string name = ResourceNameOf(address[(ResourcesFolder.Length + 1)..], gameFolders);
            if (!IsSafeName(name))
            {
                errors.Add(new ContentError(address, 0, "folder names may use letters, digits, '_', '-' and '.' only"));
                continue;
            }
            if (!byResource.TryGetValue(name, out var list)) byResource[name] = list = new List<BundleEntry>();
            list.Add(new BundleEntry(address, address.EndsWith(SceneExtension, StringComparison.OrdinalIgnoreCase), bytes));
        }
        if (errors.Count > 0) return errors;

        var groupNames = new List<string> { BaseGroup };
        groupNames.AddRange(gameFolders.Select(g => g.Group).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).Where(g => g != BaseGroup));
        var packed = new HashSet<string>(options.PackedGroups, StringComparer.Ordinal);
        var resources = new List<ListedResource>();
        var remoteFiles = new List<(string Name, byte[] Zip)>();
        var packedFiles = new List<(string FullName, byte[] Bytes)>();
        foreach (var (name, entries) in byResource)
        {
            string group = GroupOf(name, gameFolders);
            byte[] bundle = BundleWriter.Write(entries);
            byte[] zip = Deflate(bundle);
            byte[] sha = SHA256.HashData(bundle);
            bool isPacked = packed.Contains(group);
            var resource = new ListedResource(name, null, BundleExtension, 0, isPacked, true,
                bundle.Length, Crc32.HashToUInt32(bundle), zip.Length, Crc32.HashToUInt32(zip), sha,
                entries.Select(e => e.Name).Order(StringComparer.Ordinal).ToArray(), Array.Empty<int>(), new[] { groupNames.IndexOf(group) });
            resources.Add(resource);
            remoteFiles.Add((Convert.ToHexStringLower(sha) + ".dat", zip));
            if (isPacked) packedFiles.Add((resource.FullName, bundle));
        }

        SigningKey key;
        string keyPath = options.SignKeyPath ?? Path.Combine(outDir, DefaultKeyFile);
        try
        {
            if (File.Exists(keyPath) || options.SignKeyPath != null) key = SigningKey.Load(keyPath);
            else
            {
                key = SigningKey.Create();
                key.Save(keyPath);
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            errors.Add(new ContentError(keyPath, 0, e.Message));
            return errors;
        }

        using (key)
        {
            var previous = ReadPrevious(outDir);
            bool changed = true;
            int version;
            if (options.ResourceVersion is int v) version = v;
            else if (previous != null)
            {
                changed = !previous.Value.Payload.AsSpan().SequenceEqual(VersionListWriter.WritePayload(previous.Value.Version, groupNames, resources));
                version = changed ? previous.Value.Version + 1 : previous.Value.Version;
            }
            else version = 1;

            byte[] payload = VersionListWriter.WritePayload(version, groupNames, resources);
            byte[] signed = VersionListWriter.Sign(payload, key);
            byte[] signedZip = Deflate(signed);
            int hash = (int)Crc32.HashToUInt32(signed);
            string listName = $"GameResourceVersion.{(uint)hash:x8}.dat";

            string remoteDir = Path.Combine(outDir, RemoteFolder);
            string packedDir = Path.Combine(outDir, PackedFolder);
            MakeDirectory(remoteDir);
            foreach (var (fileName, zip) in remoteFiles) WritePublic(Path.Combine(remoteDir, fileName), zip, onlyIfMissing: true);
            WritePublic(Path.Combine(remoteDir, listName), signedZip, onlyIfMissing: false);

            // The packed tree is rewritten whole: it is what ships, and a stale bundle must not ship with it.
            if (Directory.Exists(packedDir)) Directory.Delete(packedDir, recursive: true);
            MakeDirectory(packedDir);
            byte[] packedPayload = VersionListWriter.WritePayload(version, groupNames, resources.Where(r => r.Packed).ToList());
            WritePublic(Path.Combine(packedDir, ListFileName), packedPayload, onlyIfMissing: false);
            foreach (var (fullName, bytes) in packedFiles)
            {
                string path = Path.Combine(packedDir, fullName);
                MakeDirectory(Path.GetDirectoryName(path)!);
                WritePublic(path, bytes, onlyIfMissing: false);
            }

            WriteVersionCheck(Path.Combine(outDir, VersionCheckFile), version, options.UpdatePrefixUri, signed.Length, hash, signedZip.Length, (int)Crc32.HashToUInt32(signedZip));
            result = new BuildResult(version, listName, signed.Length, hash, signedZip.Length, (int)Crc32.HashToUInt32(signedZip),
                resources, groupNames, key.PublicKeyBase64, changed);
        }
        return errors;
    }

    /// <summary>Writes a fresh key pair; the public key is returned for boot.json.</summary>
    public static string KeyGen(string path)
    {
        using var key = SigningKey.Create();
        key.Save(path);
        return key.PublicKeyBase64;
    }

    /// <summary>
    /// The bundle a file goes into: a game's folder whole, "LuaTxts/&lt;folder&gt;" whole (all scripts of the base in one
    /// resource, as the script loader looks them up), otherwise the top folder whole; files at the top go into "Root".
    /// </summary>
    private static string ResourceNameOf(string inside, List<(string Folder, string Group)> gameFolders)
    {
        foreach (var (folder, _) in gameFolders)
        {
            // A game's script tables are a resource of their own: the client finds a group's tables by a resource
            // whose name holds "DataTables", and its scripts by one holding "LuaTxts".
            if (inside.StartsWith(folder + "/DataTables/", StringComparison.Ordinal)) return folder + "/DataTables";
            if (inside.StartsWith(folder + "/", StringComparison.Ordinal)) return folder;
        }
        var parts = inside.Split('/');
        if (parts.Length == 1) return RootResourceName;
        if (parts[0] == "LuaTxts" && parts.Length > 2) return parts[1] == "Games" && parts.Length > 3 ? string.Join('/', parts[..3]) : string.Join('/', parts[..2]);
        return parts[0];
    }

    private static string GroupOf(string resourceName, List<(string Folder, string Group)> gameFolders)
    {
        foreach (var (folder, group) in gameFolders)
        {
            if (resourceName == folder || resourceName.StartsWith(folder + "/", StringComparison.Ordinal)) return group;
        }
        return BaseGroup;
    }

    /// <summary>The folders of each game from the GameTypeResource table: ResourceName and LuaTxts/Games/LuaBaseDir.</summary>
    private static List<(string Folder, string Group)> ReadGameFolders(string root, List<ContentError> errors)
    {
        var folders = new List<(string, string)>();
        string table = Path.Combine(root, "DataTables", "GameTypeResource.txt");
        if (!File.Exists(table)) return folders;
        int line = 0;
        foreach (string text in File.ReadLines(table))
        {
            line++;
            if (text.Length == 0 || text.StartsWith('#')) continue;
            var cols = text.Split('\t');
            if (cols.Length < 9) continue; // the table check reports malformed rows
            string resourceName = cols[4].Trim('/'), group = cols[5], luaBase = cols[8];
            if (group.Length == 0 || !IsSafeName(group))
            {
                errors.Add(new ContentError(table, line, $"resource group '{group}' may use letters, digits, '_', '-' and '.' only"));
                continue;
            }
            if (resourceName.Length > 0) folders.Add((resourceName, group));
            if (luaBase.Length > 0) folders.Add(("LuaTxts/Games/" + luaBase, group));
        }
        return folders;
    }

    private static bool IsSafeName(string name) =>
        name.Length > 0 && name.Split('/').All(s => s.Length > 0 && s.Trim('.').Length > 0 && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.'));

    private static (int Version, byte[] Payload)? ReadPrevious(string outDir)
    {
        try
        {
            string check = Path.Combine(outDir, VersionCheckFile);
            if (!File.Exists(check)) return null;
            using var doc = JsonDocument.Parse(File.ReadAllBytes(check));
            var resource = doc.RootElement.GetProperty("resource");
            int version = resource.GetProperty("internalResourceVersion").GetInt32();
            int hash = resource.GetProperty("versionListHashCode").GetInt32();
            string list = Path.Combine(outDir, RemoteFolder, $"GameResourceVersion.{(uint)hash:x8}.dat");
            if (!File.Exists(list)) return null;
            using var input = new DeflateStream(File.OpenRead(list), CompressionMode.Decompress);
            using var ms = new MemoryStream();
            input.CopyTo(ms);
            var signed = ms.ToArray();
            return signed.Length < 69 ? null : (version, signed[69..]);
        }
        catch (Exception e) when (e is IOException or JsonException or InvalidDataException or KeyNotFoundException or InvalidOperationException)
        {
            return null; // an unreadable previous build just means a new version number
        }
    }

    private static void WriteVersionCheck(string path, int version, string prefix, int length, int hash, int zipLength, int zipHash)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("upgradeState", "Normal");
            w.WriteString("serverVersion", "1.0.0");
            w.WriteString("appDownloadUrl", "");
            w.WriteStartObject("resource");
            w.WriteNumber("internalResourceVersion", version);
            w.WriteString("updatePrefixUri", prefix);
            w.WriteNumber("versionListLength", length);
            w.WriteNumber("versionListHashCode", hash);
            w.WriteNumber("versionListZipLength", zipLength);
            w.WriteNumber("versionListZipHashCode", zipHash);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        WritePublic(path, ms.ToArray(), onlyIfMissing: false);
    }

    public static byte[] Deflate(byte[] bytes)
    {
        using var ms = new MemoryStream();
        using (var z = new DeflateStream(ms, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(bytes);
        return ms.ToArray();
    }

    private static void MakeDirectory(string dir)
    {
        Directory.CreateDirectory(dir);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute |
                UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
    }

    /// <summary>Writes through a temporary file and a rename, world-readable: a static server's workers run as another user.</summary>
    private static void WritePublic(string path, byte[] bytes, bool onlyIfMissing)
    {
        if (onlyIfMissing && File.Exists(path) && new FileInfo(path).Length == bytes.Length) return;
        string temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        File.Move(temp, path, overwrite: true);
    }
}
