/*
 * Wraps one Ed25519 key that ResourceBuilder uses to sign the remote version list. An instance
 * comes from Create, which makes a fresh pair, or from Load, which reads a file written by Save.
 * VersionListWriter then calls Sign on the payload, and PublicKeyBase64 supplies the matching
 * public key for the build result. The instance owns the native key, so the caller disposes it
 * after the last signature or export.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using NSec.Cryptography;

namespace GameHall.ContentBuilder.Resources;

/// <summary>
/// The key pair that signs remote version lists: Ed25519 through NSec (libsodium). Stored as JSON
/// {"algorithm":"Ed25519","privateKey":Base64,"publicKey":Base64} with owner-only permissions; the public key is
/// what a client's boot.json lists among its trusted keys.
/// </summary>
public sealed class SigningKey : IDisposable
{
    private static readonly SignatureAlgorithm s_Algorithm = SignatureAlgorithm.Ed25519;
    private readonly Key m_Key;

    private SigningKey(Key key) => m_Key = key;

    public string PublicKeyBase64 => Convert.ToBase64String(m_Key.PublicKey.Export(KeyBlobFormat.RawPublicKey));

    /// <summary>
    /// NSec refuses to export a private key unless the policy allows it at creation; without this,
    /// Save would throw.
    /// </summary>
    public static SigningKey Create() => new(Key.Create(s_Algorithm, new KeyCreationParameters { ExportPolicy = KeyExportPolicies.AllowPlaintextExport }));

    /// <summary>
    /// The result is 64 bytes; VersionListWriter relies on that when it places the payload at
    /// offset 69 (4 + 1 + 64).
    /// </summary>
    public byte[] Sign(byte[] data) => s_Algorithm.Sign(m_Key, data);

    public void Save(string path)
    {
        var file = new KeyFile
        {
            Algorithm = "Ed25519",
            PrivateKey = Convert.ToBase64String(m_Key.Export(KeyBlobFormat.RawPrivateKey)),
            PublicKey = PublicKeyBase64,
        };
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        // Writing beside the target and renaming keeps an existing key file whole if the write
        // fails halfway.
        string temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options)) JsonSerializer.Serialize(stream, file, KeyFileContext.Default.KeyFile);
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Reads a key file; throws <see cref="InvalidDataException"/> with the reason when it is not one.</summary>
    public static SigningKey Load(string path)
    {
        KeyFile? file;
        // Malformed JSON becomes InvalidDataException, which ResourceBuilder.Build turns into a
        // content error.
        try { file = JsonSerializer.Deserialize(File.ReadAllText(path), KeyFileContext.Default.KeyFile); }
        catch (JsonException e) { throw new InvalidDataException($"{path}: not a signing key file ({e.Message})"); }
        // The stored public key is not consulted, because PublicKeyBase64 derives it from the
        // private key.
        if (file == null || file.Algorithm != "Ed25519" || string.IsNullOrEmpty(file.PrivateKey))
            throw new InvalidDataException($"{path}: not an Ed25519 signing key file");
        try
        {
            var key = Key.Import(s_Algorithm, Convert.FromBase64String(file.PrivateKey), KeyBlobFormat.RawPrivateKey,
                new KeyCreationParameters { ExportPolicy = KeyExportPolicies.AllowPlaintextExport });
            return new SigningKey(key);
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            throw new InvalidDataException($"{path}: the private key does not decode ({e.Message})");
        }
    }

    public void Dispose() => m_Key.Dispose();

    internal sealed class KeyFile
    {
        public string Algorithm { get; set; } = "";
        public string PrivateKey { get; set; } = "";
        public string PublicKey { get; set; } = "";
    }
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, WriteIndented = true)]
[JsonSerializable(typeof(SigningKey.KeyFile))]
internal partial class KeyFileContext : JsonSerializerContext { }
