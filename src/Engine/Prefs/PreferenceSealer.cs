using System.Security.Cryptography;
using System.Text;

namespace GameHall.Engine;

/// <summary>
/// Encrypts the values of secret preferences for the file (AES-GCM, the key name as associated data so a
/// sealed value can not be moved to another key). The 256-bit key lives in its own 0600 file beside the
/// preferences and is made on first use. A sealed value is Base64 of nonce, cipher text and tag.
/// </summary>
internal sealed class PreferenceSealer
{
    public const string KeyFileName = "prefs.key";

    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;

    private readonly string m_KeyPath;
    private byte[]? m_Key;

    public PreferenceSealer(string folder) => m_KeyPath = Path.Combine(folder, KeyFileName);

    public string KeyPath => m_KeyPath;

    /// <summary>The sealed form of a value; makes the key file when there is none yet. Throws when no key can be had.</summary>
    public string Seal(string key, string value)
    {
        var aesKey = GetKey(create: true)!;
        byte[] plain = Encoding.UTF8.GetBytes(value);
        byte[] sealedBytes = new byte[NonceSize + plain.Length + TagSize];
        var nonce = sealedBytes.AsSpan(0, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(aesKey, TagSize);
        aes.Encrypt(nonce, plain, sealedBytes.AsSpan(NonceSize, plain.Length), sealedBytes.AsSpan(NonceSize + plain.Length), Encoding.UTF8.GetBytes(key));
        CryptographicOperations.ZeroMemory(plain);
        return Convert.ToBase64String(sealedBytes);
    }

    /// <summary>The value of a sealed form, or null with a reason when it can not be opened (no key, wrong key, damaged).</summary>
    public string? Open(string key, string sealedText, out string reason)
    {
        reason = string.Empty;
        byte[] sealedBytes;
        try { sealedBytes = Convert.FromBase64String(sealedText); }
        catch (FormatException)
        {
            reason = "the sealed value is not Base64";
            return null;
        }
        if (sealedBytes.Length < NonceSize + TagSize)
        {
            reason = "the sealed value is too short";
            return null;
        }
        byte[]? aesKey;
        try { aesKey = GetKey(create: false); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            reason = e.Message;
            return null;
        }
        if (aesKey == null)
        {
            reason = $"there is no key file '{m_KeyPath}'";
            return null;
        }
        int length = sealedBytes.Length - NonceSize - TagSize;
        byte[] plain = new byte[length];
        try
        {
            using var aes = new AesGcm(aesKey, TagSize);
            aes.Decrypt(sealedBytes.AsSpan(0, NonceSize), sealedBytes.AsSpan(NonceSize, length),
                sealedBytes.AsSpan(NonceSize + length), plain, Encoding.UTF8.GetBytes(key));
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(plain);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            reason = "it does not open with the key file (" + e.Message + ")";
            return null;
        }
        finally { CryptographicOperations.ZeroMemory(plain); }
    }

    /// <summary>The key: read from its file, or made and written (0600, flushed to disk) when asked to and missing.</summary>
    private byte[]? GetKey(bool create)
    {
        if (m_Key != null) return m_Key;
        if (PrivateFiles.Exists(m_KeyPath))
        {
            string? problem = null;
            byte[]? bytes = null;
            if (!PrivateFiles.IsRegularFile(m_KeyPath)) problem = $"the key file '{m_KeyPath}' is not a regular file";
            else if (new FileInfo(m_KeyPath).Length != KeySize) problem = $"the key file '{m_KeyPath}' does not hold a {KeySize}-byte key";
            else bytes = File.ReadAllBytes(m_KeyPath);
            if (bytes != null && bytes.Length == KeySize)
            {
                PrivateFiles.MakeFilePrivate(m_KeyPath);
                return m_Key = bytes;
            }
            problem ??= $"the key file '{m_KeyPath}' changed while it was read";
            if (!create) throw new CryptographicException(problem);
            // Nothing sealed with it can be opened anyway; keep it for whoever looks, and start a new key
            // so that secrets can be saved again.
            string aside = m_KeyPath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture)
                           + "-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(4));
            if (Directory.Exists(m_KeyPath) && !PrivateFiles.IsRegularFile(m_KeyPath)) Directory.Move(m_KeyPath, aside);
            else File.Move(m_KeyPath, aside, overwrite: false);
            EngineLog.LogError($"{problem}; it is kept as '{aside}' and a new key is made.");
        }
        if (!create) return null;
        var key = RandomNumberGenerator.GetBytes(KeySize);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = PrivateFiles.FileMode;
        using (var stream = new FileStream(m_KeyPath, options))
        {
            stream.Write(key);
            stream.Flush(flushToDisk: true);
        }
        return m_Key = key;
    }
}
