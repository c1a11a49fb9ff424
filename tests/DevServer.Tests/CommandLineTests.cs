/*
 * Tests how arguments and a JSON config file become server options, and then runs the built
 * executable once. The parsing tests call CommandLine.Parse directly and compare the resulting
 * options or the text of the refusal. The last test starts a child process on free ports, learns
 * the TCP port from its log, exchanges one heartbeat with it and stops it by signal. The temporary
 * directory holds the config files and the child's certificates.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using GameHall.DevServer.Handlers;
using GameHall.DevServer.Hosting;

namespace GameHall.Tests.DevServer;

public sealed partial class CommandLineTests : IDisposable
{
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "gamehall-cli-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Tests write config files straight into this directory, so it has to exist first; Dispose can
    /// then delete it without checking.
    /// </summary>
    public CommandLineTests() => Directory.CreateDirectory(m_Dir);

    public void Dispose() => Directory.Delete(m_Dir, true);

    [Fact]
    public void Defaults_are_the_clients_ports()
    {
        var o = CommandLine.Parse([]);
        Assert.Equal((1234, 1237, 1235, 1236), (o.TcpPort, o.TlsPort, o.WebSocketPort, o.SecureWebSocketPort));
        Assert.Equal((8001, 8002), (o.HttpBridgePort, o.VoicePort));
        Assert.Equal(CommandLine.DefaultCertificateDirectory, o.CertificateDirectory);
    }

    [Fact]
    public void The_bridge_and_voice_ports_are_set_or_turned_off()
    {
        // 0 and "off" differ: 0 stays a port number and lets the system pick a free port, while
        // "off" gives null and no listener. The HTTPS bridge port is not named here and is null by
        // default.
        var o = CommandLine.Parse(["--http-port", "0", "--voice-port", "off", "--https-voice-port", "8003"]);
        Assert.Equal((0, (int?)null, (int?)null, 8003), (o.HttpBridgePort, o.VoicePort, o.SecureHttpBridgePort, o.SecureVoicePort));
    }

    [Fact]
    public void Command_line_overrides_the_config_file()
    {
        string config = Path.Combine(m_Dir, "devserver.json");
        File.WriteAllText(config, """
            {
              // comments are allowed
              "tcpPort": 4000,
              "webSocketPort": 4001,
              "echoMessageId": 900,
              "versionCheck": { "upgradeState": "ForceUpdate", "appDownloadUrl": "https://example.invalid/app",
                                "resource": { "internalResourceVersion": 3, "updatePrefixUri": "https://127.0.0.1:9/r" } },
            }
            """);

        var o = CommandLine.Parse(["--config", config, "--tcp-port", "0", "--tls-port", "off", "--ca-dir", m_Dir]);

        // The three ports show the three outcomes: 4000 from the file gives way to 0, "off" gives
        // null, and 4001 stays because no argument names it.
        Assert.Equal((0, (int?)null, 4001), (o.TcpPort, o.TlsPort, o.WebSocketPort));
        Assert.Equal(900, o.EchoMessageId);
        // The file sets no reply id, so it is derived from the echo id: 900 + 200 = 1100.
        Assert.Equal(1100, o.ResolvedEchoReplyId);
        Assert.Equal(ClientUpgradeState.ForceUpdate, o.VersionCheck.UpgradeState);
        Assert.Equal(3, o.VersionCheck.Resource!.InternalResourceVersion);
        Assert.Equal(m_Dir, o.CertificateDirectory);
    }

    [Theory]
    [InlineData("--tcp-port", "70000", "0..65535")]
    [InlineData("--tcp-port", "-1", "0..65535")]
    [InlineData("--bogus", "1", "unknown option")]
    [InlineData("--config", "/nonexistent/devserver.json", "cannot read")]
    [InlineData("--ws-port", null, "needs a value")]
    [InlineData("--http-port", "http", "0..65535")]
    [InlineData("--voice-port", "65536", "0..65535")]
    public void Bad_arguments_are_refused_with_the_reason(string name, string? value, string reason)
    {
        // A null value stands for an option that comes last with nothing after it. By contrast,
        // "-1" is taken as a value despite its dash and fails on the range.
        string[] args = value == null ? [name] : [name, value];
        // Assert.Throws accepts this exact type only, so an ArgumentOutOfRangeException would fail
        // the test although it derives from ArgumentException.
        var error = Assert.Throws<ArgumentException>(() => CommandLine.Parse(args));
        Assert.Contains(reason, error.Message);
    }

    /// <summary>
    /// The rows are a value of the wrong type, an unknown key (the file's name for it is
    /// webSocketPort), an unknown enum name and a root that is not an object. All must surface as
    /// ArgumentException, not as a JSON error.
    /// </summary>
    [Theory]
    [InlineData("""{ "tcpPort": "many" }""")]
    [InlineData("""{ "wsPort": 4001 }""")]
    [InlineData("""{ "versionCheck": { "upgradeState": "Sometimes" } }""")]
    [InlineData("""[1, 2]""")]
    public void Bad_config_file_is_refused_with_the_reason(string json)
    {
        string config = Path.Combine(m_Dir, "bad.json");
        File.WriteAllText(config, json);
        Assert.Contains("not valid", Assert.Throws<ArgumentException>(() => CommandLine.Parse(["--config", config])).Message);
    }

    [Fact]
    public async Task Executable_logs_its_ports_serves_and_stops_on_sigterm()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        string dll = Path.Combine(AppContext.BaseDirectory, "gamehall-devserver.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            ArgumentList = { dll, "--tcp-port", "0", "--tls-port", "0", "--ws-port", "off", "--wss-port", "off", "--http-port", "0", "--voice-port", "0", "--ca-dir", m_Dir },
        };
        using var process = Process.Start(start)!;
        try
        {
            int port = 0;
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            // Reads the log until a line names the TCP port. The loop also ends when the output
            // does, for instance if the child exits early, and the port is then still 0.
            while (port == 0 && await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            {
                if (ListeningLine().Match(line) is { Success: true } m) port = int.Parse(m.Groups[1].Value);
            }
            Assert.NotEqual(0, port);
            Assert.True(File.Exists(Path.Combine(m_Dir, "gamehall-dev-ca.pem")));

            using var socket = new System.Net.Sockets.TcpClient();
            await socket.ConnectAsync(System.Net.IPAddress.Loopback, port);
            var stream = socket.GetStream();
            await stream.WriteAsync(RawClient.Heartbeat(5, 6));
            // The answer is 2 bytes of length, 8 of trans id, 2 of message id and 2 of content,
            // because the value 6 fits in one varint byte. Byte 11 is the low byte of the message
            // id: 0xC9 is 201, the heartbeat reply.
            var answer = new byte[14];
            await stream.ReadExactlyAsync(answer, timeout.Token);
            Assert.Equal(0xC9, answer[11]);

            Assert.Equal(0, Kill(process.Id, 15));
            await process.WaitForExitAsync(timeout.Token);
            // Exit code 0 means the process handled the signal and shut down by itself; a process
            // ended by the signal would report another code.
            Assert.Equal(0, process.ExitCode);
        }
        finally
        {
            // Reached with a live child only if a step above failed; without this the child would
            // outlive the test run.
            if (!process.HasExited) process.Kill();
        }
    }

    /// <summary>
    /// Ties the test to the wording of the server's log line: the captured digits stand between
    /// "tcp " and a comma.
    /// </summary>
    [GeneratedRegex(@"listening on \S+ tcp (\d+),")]
    private static partial Regex ListeningLine();

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
