/*
 * Checks how the local certificate authority creates, caches, replaces and renews its files. Each
 * test calls LoadOrCreate repeatedly on one directory and compares thumbprints to tell a
 * certificate read back from one newly issued. Between the calls a test may damage a file, delete
 * one or move a fake clock. The CA and the server certificate are judged separately, because the
 * server certificate can be replaced while the CA stays.
 */
using System.Security.Cryptography.X509Certificates;
using GameHall.DevServer.Certificates;
using Microsoft.Extensions.Time.Testing;

namespace GameHall.Tests.DevServer;

public sealed class CertificateAuthorityTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each one gets its own directory name and
    /// begins without cached files.
    /// </summary>
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "gamehall-ca-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The directory exists only once LoadOrCreate has run; the key permission test returns
        // before that on Windows.
        if (Directory.Exists(m_Dir)) Directory.Delete(m_Dir, true);
    }

    [Fact]
    public void Authority_is_cached_and_its_pem_files_make_a_strict_chain()
    {
        var first = LocalCertificateAuthority.LoadOrCreate(m_Dir);
        var second = LocalCertificateAuthority.LoadOrCreate(m_Dir);

        Assert.Equal(first.CaCertificate.Thumbprint, second.CaCertificate.Thumbprint);
        Assert.Equal(first.ServerCertificate.Thumbprint, second.ServerCertificate.Thumbprint);
        Assert.True(second.ServerCertificate.HasPrivateKey);

        // What a client does: read the CA's PEM file and trust it alone.
        var anchor = X509Certificate2.CreateFromPem(File.ReadAllText(first.CaCertificatePath!));
        Assert.False(anchor.HasPrivateKey);
        using var chain = new X509Chain();
        // Only the CA added below counts as a root, so the result does not depend on what the
        // machine's own store trusts.
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(anchor);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        Assert.True(chain.Build(X509Certificate2.CreateFromPem(second.ServerCertificatePem)));

        var names = second.ServerCertificate.Extensions.OfType<X509SubjectAlternativeNameExtension>().Single();
        Assert.Equal(new[] { "localhost" }, names.EnumerateDnsNames());
        Assert.Equal(new[] { "127.0.0.1", "::1" }, names.EnumerateIPAddresses().Select(a => a.ToString()));
        // A newly made CA has another key, so it must reject this certificate; this shows that
        // Validates really ties a certificate to its signer.
        Assert.False(LocalCertificateAuthority.CreateInMemory().Validates(second.ServerCertificate));
    }

    [Fact]
    public void Private_keys_are_readable_by_their_owner_only()
    {
        // Unix file modes do not exist on Windows, where GetUnixFileMode throws.
        if (OperatingSystem.IsWindows()) return;
        LocalCertificateAuthority.LoadOrCreate(m_Dir);
        foreach (var file in new[] { LocalCertificateAuthority.CaKeyFileName, LocalCertificateAuthority.ServerKeyFileName })
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(m_Dir, file)));
    }

    [Fact]
    public void Damaged_or_foreign_cache_files_are_replaced()
    {
        var original = LocalCertificateAuthority.LoadOrCreate(m_Dir);
        File.WriteAllText(Path.Combine(m_Dir, LocalCertificateAuthority.ServerCertificateFileName), "not a certificate");
        var repaired = LocalCertificateAuthority.LoadOrCreate(m_Dir);
        // Only the server certificate was damaged, so the CA must survive; clients that already
        // trust it need no change.
        Assert.Equal(original.CaCertificate.Thumbprint, repaired.CaCertificate.Thumbprint);
        Assert.True(repaired.Validates(repaired.ServerCertificate));

        // A new CA (its files deleted) must not keep a server certificate the old CA signed.
        File.Delete(Path.Combine(m_Dir, LocalCertificateAuthority.CaCertificateFileName));
        var renewed = LocalCertificateAuthority.LoadOrCreate(m_Dir);
        Assert.NotEqual(original.CaCertificate.Thumbprint, renewed.CaCertificate.Thumbprint);
        Assert.True(renewed.Validates(renewed.ServerCertificate));
    }

    [Fact]
    public void A_server_certificate_close_to_expiry_is_renewed()
    {
        var time = new FakeTimeProvider(DateTimeOffset.UtcNow);
        var original = LocalCertificateAuthority.LoadOrCreate(m_Dir, time);

        // After 340 days the server certificate is due for renewal but the CA is not. Both calls
        // share this clock, so the second one sees the later date.
        time.Advance(TimeSpan.FromDays(340));
        var renewed = LocalCertificateAuthority.LoadOrCreate(m_Dir, time);

        Assert.Equal(original.CaCertificate.Thumbprint, renewed.CaCertificate.Thumbprint);
        Assert.NotEqual(original.ServerCertificate.Thumbprint, renewed.ServerCertificate.Thumbprint);
        // Measured from the advanced clock, so a certificate dated from the first call's time
        // would not pass.
        Assert.True(renewed.ServerCertificate.NotAfter > time.GetUtcNow().UtcDateTime.AddDays(300));
    }
}
