/*
 * Tests serving a directory tree over HTTPS, together with the version check file that can lie
 * beside that tree. xUnit builds a new instance for each test case, so the constructor lays out a
 * fresh temporary tree and Dispose removes it. Tests that fetch files in-process first call
 * StartAsync, then TrustingClient, which needs the certificate authority of the started server.
 * One test runs the built executable as a separate process instead, and path resolution and
 * command line parsing are also tested by direct calls.
 */
using System.Diagnostics;
using System.Net;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using System.Net.Http.Headers;
using System.Security.Cryptography.X509Certificates;
using GameHall.DevServer.Handlers;
using GameHall.DevServer.Hosting;
using GameHall.DevServer.Resources;

namespace GameHall.Tests.DevServer;

public sealed partial class ResourceHostTests : IDisposable
{
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "gamehall-res-" + Guid.NewGuid().ToString("N"));
    private string Remote => Path.Combine(m_Dir, "remote");
    /// <summary>
    /// Byte i holds i mod 256, so a slice taken at a wrong offset shows: byte 100 is 100 and byte
    /// 999 is 231.
    /// </summary>
    private readonly byte[] m_File = Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray();

    public ResourceHostTests()
    {
        // Creating the nested folder also creates m_Dir and the root of the tree, which the writes
        // below need. secret.txt lands one level above the served root, where a path that climbs
        // out would reach it.
        Directory.CreateDirectory(Path.Combine(Remote, "sub"));
        File.WriteAllBytes(Path.Combine(Remote, "a.bin"), m_File);
        File.WriteAllBytes(Path.Combine(Remote, "sub", "b.bin"), new byte[] { 7 });
        File.WriteAllText(Path.Combine(m_Dir, "secret.txt"), "outside the tree");
        File.WriteAllText(Path.Combine(Remote, ".hidden"), "hidden");
    }

    /// <summary>
    /// Runs after the test body, whose await using has by then stopped its server.
    /// </summary>
    public void Dispose() => Directory.Delete(m_Dir, true);

    /// <summary>
    /// CustomRootTrust makes the server's own authority the only accepted root, so nothing has to
    /// be installed on the machine and a certificate from another issuer fails. Disposing the
    /// client disposes the handler too.
    /// </summary>
    private static HttpClient TrustingClient(GameHall.DevServer.DevGameServer server)
    {
        var ca = server.CertificateAuthority!.CaCertificate;
        var handler = new SocketsHttpHandler();
        handler.SslOptions.CertificateChainPolicy = new X509ChainPolicy
        {
            TrustMode = X509ChainTrustMode.CustomRootTrust,
            RevocationMode = X509RevocationMode.NoCheck,
            CustomTrustStore = { ca },
        };
        return new HttpClient(handler);
    }

    /// <summary>
    /// ResourcePort keeps its value from the ephemeral options. With no versionCheckFile the server
    /// looks for one beside the tree.
    /// </summary>
    private Task<GameHall.DevServer.DevGameServer> StartAsync(string? versionCheckFile = null) =>
        TestServer.StartAsync(o => o with
        {
            TcpPort = 0,
            TlsPort = null,
            WebSocketPort = null,
            SecureWebSocketPort = null,
            ResourceDirectory = Remote,
            VersionCheckFile = versionCheckFile,
        });

    /// <summary>
    /// The last two columns are a slice of m_File, end excluded. A Range header names its last
    /// byte, so bytes=100-199 becomes 100 and 200. A range starting at 1000, the length of the
    /// file, has no byte to give and is answered 416; its slice is not looked at.
    /// </summary>
    public static TheoryData<string?, int, int, int> Ranges => new()
    {
        { null, 200, 0, 1000 },
        { "bytes=100-", 206, 100, 1000 },
        { "bytes=100-199", 206, 100, 200 },
        { "bytes=999-", 206, 999, 1000 },
        { "bytes=1000-", 416, 0, 0 },
        { "bytes=5000-6000", 416, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public async Task Files_are_served_over_https_with_single_byte_ranges(string? range, int status, int from, int to)
    {
        await using var server = await StartAsync();
        using var client = TrustingClient(server);
        using var request = new HttpRequestMessage(HttpMethod.Get, server.ResourceBaseUri + "a.bin");
        if (range != null) request.Headers.TryAddWithoutValidation("Range", range);
        using var response = await client.SendAsync(request);
        Assert.Equal(status, (int)response.StatusCode);
        if (status < 400) Assert.Equal(m_File[from..to], await response.Content.ReadAsByteArrayAsync());
        // Content-Range names the last byte too, hence to - 1: the slice 100..200 reads bytes
        // 100-199/1000.
        if (status == 206) Assert.Equal(new ContentRangeHeaderValue(from, to - 1, m_File.Length), response.Content.Headers.ContentRange);
    }

    /// <summary>
    /// Uri collapses plain .. segments before a request is sent, so ../secret.txt goes out as
    /// /secret.txt; the next test hands such names to Resolve unchanged. The folder sub exists, yet
    /// it is answered like a missing file.
    /// </summary>
    [Theory]
    [InlineData("missing.bin")]
    [InlineData("../secret.txt")]
    [InlineData("%2e%2e/secret.txt")]
    [InlineData("sub/../../secret.txt")]
    [InlineData(".hidden")]
    [InlineData("sub")]
    public async Task Names_outside_the_tree_hidden_or_missing_answer_404(string path)
    {
        await using var server = await StartAsync();
        using var client = TrustingClient(server);
        using var response = await client.GetAsync(server.ResourceBaseUri + path);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    /// <summary>
    /// sub/../a.bin would end at an existing file and is still refused, because of its .. segment.
    /// The doubled slash is refused as well, though a file system would accept it.
    /// </summary>
    [Theory]
    [InlineData("a.bin", true)]
    [InlineData("sub/b.bin", true)]
    [InlineData("../secret.txt", false)]
    [InlineData("sub/../a.bin", false)]
    [InlineData("", false)]
    [InlineData("sub//b.bin", false)]
    public void Resolve_takes_plain_names_below_the_root_only(string path, bool found) =>
        Assert.Equal(found, ResourceHost.Resolve(Path.GetFullPath(Remote), path) != null);

    /// <summary>
    /// The file is written before the start and its path is not passed on, so the server has to
    /// find it by its fixed name above the tree. The prefix is replaced, while the five numbers,
    /// one of them negative, must come through unchanged.
    /// </summary>
    [Fact]
    public async Task The_version_check_beside_the_tree_is_answered_with_the_hosts_own_address_when_its_prefix_is_empty()
    {
        File.WriteAllText(Path.Combine(m_Dir, VersionCheckFile.FileName), """
            { "upgradeState": "Normal", "serverVersion": "1.0.0",
              "resource": { "internalResourceVersion": 3, "updatePrefixUri": "", "versionListLength": 10,
                            "versionListHashCode": -5, "versionListZipLength": 8, "versionListZipHashCode": 7 } }
            """);
        await using var server = await StartAsync();
        Assert.Equal($"https://127.0.0.1:{server.ResourcePort}/", server.ResourceBaseUri);
        var resource = server.VersionCheck.Resource!;
        Assert.Equal(server.ResourceBaseUri, resource.UpdatePrefixUri);
        Assert.Equal((3, 10, -5, 8, 7), (resource.InternalResourceVersion, resource.VersionListLength, resource.VersionListHashCode,
            resource.VersionListZipLength, resource.VersionListZipHashCode));
    }

    /// <summary>
    /// The state is the number 2 here and a name in the test above; both forms are read.
    /// </summary>
    [Fact]
    public async Task A_named_version_check_file_keeps_its_own_prefix()
    {
        string file = Path.Combine(m_Dir, "check.json");
        File.WriteAllText(file, """{ "upgradeState": 2, "resource": { "updatePrefixUri": "https://cdn.example/" } }""");
        await using var server = await StartAsync(file);
        Assert.Equal(ClientUpgradeState.ForceUpdate, server.VersionCheck.UpgradeState);
        Assert.Equal("https://cdn.example/", server.VersionCheck.Resource!.UpdatePrefixUri);
    }

    /// <summary>
    /// The first text is not JSON; the second is, but has an unknown key, which is refused rather
    /// than ignored. ThrowsAsync wants exactly ArgumentException, so a bare JsonException would
    /// fail the test.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{ "upgradeState": "Normal", "unknownKey": 1 }""")]
    public async Task A_bad_version_check_file_stops_the_start_with_its_name(string text)
    {
        string file = Path.Combine(m_Dir, "bad.json");
        File.WriteAllText(file, text);
        var e = await Assert.ThrowsAsync<ArgumentException>(() => StartAsync(file));
        Assert.Contains("bad.json", e.Message);
    }

    [Fact]
    public async Task The_executable_reports_the_resource_port_on_its_start_up_line_and_serves_the_tree()
    {
        // The stop below goes through libc's kill, so on other systems the test returns early and
        // counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        string caDir = Path.Combine(m_Dir, "ca");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            ArgumentList =
            {
                Path.Combine(AppContext.BaseDirectory, "gamehall-devserver.dll"), "--tcp-port", "0", "--tls-port", "off",
                "--ws-port", "off", "--wss-port", "off", "--https-port", "0", "--http-port", "off", "--voice-port", "off",
                "--resources", Remote, "--ca-dir", caDir,
            },
        };
        using var process = Process.Start(start)!;
        try
        {
            int port = 0;
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            // Ends when the port is found or the output closes; in the second case port stays 0
            // and the assertion below fails. A silent process ends the wait by the 30 second
            // token.
            while (port == 0 && await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            {
                if (ListeningLine().Match(line) is { Success: true } m) port = int.Parse(m.Groups[1].Value);
            }
            Assert.NotEqual(0, port);

            var ca = X509Certificate2.CreateFromPem(File.ReadAllText(Path.Combine(caDir, "gamehall-dev-ca.pem")));
            var handler = new SocketsHttpHandler();
            handler.SslOptions.CertificateChainPolicy = new X509ChainPolicy
            {
                TrustMode = X509ChainTrustMode.CustomRootTrust,
                RevocationMode = X509RevocationMode.NoCheck,
                CustomTrustStore = { ca },
            };
            using var client = new HttpClient(handler);
            Assert.Equal(m_File, await client.GetByteArrayAsync($"https://127.0.0.1:{port}/a.bin", timeout.Token));

            // Signal 15 is SIGTERM, a request to stop. Exit code 0 then shows that the process
            // shut down by itself instead of being ended by the signal.
            Assert.Equal(0, Kill(process.Id, 15));
            await process.WaitForExitAsync(timeout.Token);
            Assert.Equal(0, process.ExitCode);
        }
        finally
        {
            if (!process.HasExited) process.Kill();
        }
    }

    /// <summary>
    /// Group 1 is the HTTPS port. The listeners after tcp must read off, so one opened against the
    /// arguments leaves the line unmatched and the port unread.
    /// </summary>
    [GeneratedRegex(@"listening on \S+ tcp \d+, tls off, ws off, wss off, https (\d+), http off, voice off, https-bridge off, https-voice off$")]
    private static partial Regex ListeningLine();

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    /// <summary>
    /// A given port 0 stays 0 and does not turn into the default, which applies only when the
    /// option is absent.
    /// </summary>
    [Fact]
    public void The_command_line_names_the_tree_the_port_and_the_version_check_file()
    {
        var options = CommandLine.Parse(["--resources", Remote, "--https-port", "0", "--version-check", "v.json", "--ca-dir", m_Dir]);
        Assert.Equal((Remote, 0, "v.json"), (options.ResourceDirectory, options.ResourcePort, options.VersionCheckFile));
        Assert.Equal(DevServerOptions.DefaultResourcePort, CommandLine.Parse(["--ca-dir", m_Dir]).ResourcePort);
        Assert.Throws<ArgumentException>(() => CommandLine.Parse(["--https-port", "x"]));
    }
}
