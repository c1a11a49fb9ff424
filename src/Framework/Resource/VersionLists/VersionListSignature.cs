using NSec.Cryptography;

namespace GameHall.Framework;

/// <summary>
/// The signature of a remote version list: Ed25519 (NSec over libsodium) over the payload bytes. The client holds
/// only public keys (boot.json's trusted keys, Base64 of the 32 raw bytes); the builder holds the private key.
/// </summary>
public static class VersionListSignature
{
    private static readonly SignatureAlgorithm s_Algorithm = SignatureAlgorithm.Ed25519;

    /// <summary>Reads Base64 public keys; a key that does not decode is left out and named in <paramref name="errors"/>.</summary>
    public static PublicKey[] ImportPublicKeys(IEnumerable<string>? base64Keys, List<string> errors)
    {
        var keys = new List<PublicKey>();
        foreach (var text in base64Keys ?? Array.Empty<string>())
        {
            try
            {
                keys.Add(PublicKey.Import(s_Algorithm, Convert.FromBase64String(text ?? ""), KeyBlobFormat.RawPublicKey));
            }
            catch (Exception e) when (e is FormatException or ArgumentException)
            {
                errors.Add($"trusted key '{text}' is not a Base64 Ed25519 public key");
            }
        }
        return keys.ToArray();
    }

    /// <summary>
    /// Checks the signed form's header and signature against the keys; on success <paramref name="payload"/> is the
    /// signed part. Nothing of the payload is read before the signature holds.
    /// </summary>
    public static bool TryVerify(ReadOnlyMemory<byte> signed, IReadOnlyList<PublicKey> keys, out ReadOnlyMemory<byte> payload, out string error)
    {
        payload = default;
        var span = signed.Span;
        if (span.Length < VersionListFormat.SignedHeaderLength || !span[..4].SequenceEqual(VersionListFormat.SignedMagic))
        {
            error = "the version list is not signed";
            return false;
        }
        if (span[4] != VersionListFormat.AlgorithmEd25519)
        {
            error = $"the version list's signature algorithm {span[4]} is not Ed25519";
            return false;
        }
        if (keys.Count == 0)
        {
            error = "no trusted version list key is configured";
            return false;
        }
        var signature = span.Slice(5, VersionListFormat.SignatureLength);
        var body = span[VersionListFormat.SignedHeaderLength..];
        foreach (var key in keys)
        {
            if (s_Algorithm.Verify(key, body, signature))
            {
                payload = signed[VersionListFormat.SignedHeaderLength..];
                error = string.Empty;
                return true;
            }
        }
        error = "the version list's signature does not match any trusted key";
        return false;
    }
}
