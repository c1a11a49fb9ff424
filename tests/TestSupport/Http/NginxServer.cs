/*
 * Runs a real nginx for tests that need HTTPS downloads to be cut, stalled or resumed. Start
 * prepares a private temp folder (config, logs, certificates), picks a port and calls Launch,
 * which writes the config, spawns the process and polls until the port accepts a connection.
 * Stopping, freezing and killing go through libc signals to the master and, where needed, to its
 * workers, found in /proc. The port, temp folder and certificates outlive a stop, so Restart
 * brings back the same address and CA; Dispose ends the process and deletes the temp folder.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;

namespace GameHall.TestSupport.Http;

/// <summary>
/// Debian's nginx as a private instance on a loopback port, serving one folder over HTTPS with byte ranges
/// under a throw-away local CA. It runs in the foreground under this process (master and one worker), can
/// be stopped at once in the middle of a transfer and started again on the same port. The workers run as
/// nobody, so the served folder is made world-readable.
/// </summary>
public sealed class NginxServer : IDisposable
{
    public const string NginxPath = "/usr/sbin/nginx";
    /// <summary>
    /// Signal numbers as Linux defines them; they are passed unchanged to libc's kill.
    /// </summary>
    private const int SigTerm = 15, SigQuit = 3, SigKill = 9, SigStop = 19, SigCont = 18;
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(15);

    private readonly string m_Prefix;
    /// <summary>
    /// Null until the first Launch and again after Dispose. Launch sets it before nginx is known to
    /// listen, so that Kill can reach a process whose start failed.
    /// </summary>
    private Process? m_Process;

    /// <summary>
    /// Only computes paths and keeps values; Start writes the files and sets the port before
    /// launching.
    /// </summary>
    private NginxServer(string root, string prefix, TestCertificates certificates, long limitRate)
    {
        Root = root;
        m_Prefix = prefix;
        Certificates = certificates;
        LimitRate = limitRate;
        CaFile = Path.Combine(prefix, "ca.pem");
    }

    public static bool IsInstalled => File.Exists(NginxPath);

    /// <summary>The folder served at "/".</summary>
    public string Root { get; }

    /// <summary>
    /// Set by Start for each attempt and left alone by Restart, so BaseUri stays valid across a
    /// stop.
    /// </summary>
    public int Port { get; private set; }

    /// <summary>"https://127.0.0.1:PORT/".</summary>
    public string BaseUri => $"https://127.0.0.1:{Port}/";

    public TestCertificates Certificates { get; }

    /// <summary>The CA certificate (PEM) that clients must trust.</summary>
    public string CaFile { get; }

    /// <summary>Bytes per second per connection; 0 for no limit.</summary>
    public long LimitRate { get; }

    /// <summary>
    /// False before the first launch, after any exit of the master and after Dispose. A frozen
    /// server still counts as running.
    /// </summary>
    public bool IsRunning => m_Process is { HasExited: false };

    /// <summary>The error log, for a failing test's message.</summary>
    public string ErrorLog => ReadOrEmpty(Path.Combine(m_Prefix, "logs", "error.log"));

    /// <summary>Starts nginx serving <paramref name="root"/> on a free loopback port.</summary>
    public static NginxServer Start(string root, long limitRate = 0)
    {
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("nginx runs on Linux here.");
        if (!IsInstalled) throw new InvalidOperationException($"nginx is not installed at {NginxPath} (Debian package nginx).");
        // The config needs an absolute path: nginx would resolve a relative root against the
        // prefix folder, not this process's working directory.
        root = Path.GetFullPath(root);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException(root);
        MakeWorldReadable(root);
        string prefix = Path.Combine(Path.GetTempPath(), "gamehall-nginx-" + Guid.NewGuid().ToString("N"));
        // Both folders must exist before the launch, because nginx opens its log and makes its
        // temp folders inside them without creating missing parents.
        Directory.CreateDirectory(Path.Combine(prefix, "logs"));
        Directory.CreateDirectory(Path.Combine(prefix, "temp"));
        var server = new NginxServer(root, prefix, TestCertificates.Create(), limitRate);
        File.WriteAllText(server.CaFile, server.Certificates.CaCertificatePem);
        File.WriteAllText(Path.Combine(prefix, "server.crt"), server.Certificates.ServerCertificatePem);
        File.WriteAllText(Path.Combine(prefix, "server.key"), server.Certificates.ServerKeyPem);
        // Leaves the key readable and writable by its owner only (0600); nginx's master runs as
        // the same user and can load it.
        File.SetUnixFileMode(Path.Combine(prefix, "server.key"), UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Exception? last = null;
        // Up to five ports are tried with the same folder and certificates. Launch reports an
        // early exit and a start timeout alike as IOException, so both lead to another attempt;
        // the last one's message ends up in the final exception.
        for (int attempt = 0; attempt < 5; attempt++)
        {
            try
            {
                server.Port = FreePort();
                server.Launch();
                return server;
            }
            catch (IOException e)
            {
                // Another process took the port between the probe and nginx's bind: try another one.
                last = e;
                server.Kill();
            }
        }
        server.Dispose();
        throw new IOException("nginx did not start: " + last?.Message, last);
    }

    /// <summary>Starts the stopped server again on the same port, serving the same folder.</summary>
    public void Restart()
    {
        if (IsRunning) throw new InvalidOperationException("nginx is running.");
        // Unlike Start, this makes one attempt: if the old port was taken meanwhile, the
        // IOException reaches the caller.
        Launch();
    }

    /// <summary>Fast stop: open connections are cut at once (a transfer in progress breaks off).</summary>
    public void Stop() => StopWith(SigTerm);

    /// <summary>Graceful stop: running transfers finish first.</summary>
    public void StopGracefully() => StopWith(SigQuit);

    /// <summary>Freezes master and workers: connections stay open and silent until <see cref="Resume"/>.</summary>
    public void Freeze() => SignalAll(SigStop);

    public void Resume() => SignalAll(SigCont);

    /// <summary>
    /// Wakes a frozen server, tries a fast stop and falls back to SIGKILL on a timeout. Deleting
    /// the folder is best effort, and a second call does no harm: the process is null by then and
    /// the missing folder's exception is swallowed.
    /// </summary>
    public void Dispose()
    {
        if (IsRunning)
        {
            SignalAll(SigCont);
            try { StopWith(SigTerm); } catch (TimeoutException) { Kill(); }
        }
        m_Process?.Dispose();
        m_Process = null;
        try { Directory.Delete(m_Prefix, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Writes the config for the current Port, starts nginx and returns once the port accepts
    /// connections; throws IOException if nginx exits first or the timeout passes. On a timeout the
    /// process is left running for the caller to kill.
    /// </summary>
    private void Launch()
    {
        string config = Path.Combine(m_Prefix, "nginx.conf");
        File.WriteAllText(config, Configuration());
        // Starting with no old log means ErrorLog describes this launch only. Deleting a file that
        // is not there is not an error.
        File.Delete(Path.Combine(m_Prefix, "logs", "error.log"));
        var start = new ProcessStartInfo(NginxPath)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(config);
        start.ArgumentList.Add("-p");
        start.ArgumentList.Add(m_Prefix + "/");
        // Names the log on the command line too, so that problems met before the config is read
        // also land where ErrorLog looks.
        start.ArgumentList.Add("-e");
        start.ArgumentList.Add(Path.Combine(m_Prefix, "logs", "error.log"));
        var process = Process.Start(start) ?? throw new IOException("nginx could not be started");
        // The output is thrown away but must be read: a full pipe would block nginx in a write.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        m_Process = process;
        var deadline = DateTime.UtcNow + StartTimeout;
        while (DateTime.UtcNow < deadline)
        {
            // Checked before the port, so a failed bind or a bad config is reported at once with
            // nginx's own message instead of after the full timeout.
            if (process.HasExited) throw new IOException($"nginx exited with {process.ExitCode}: {ErrorLog}");
            if (Accepts(Port)) return;
            Thread.Sleep(20);
        }
        throw new IOException("nginx did not listen within " + StartTimeout + ": " + ErrorLog);
    }

    /// <summary>
    /// Builds the whole config from Port, Root, LimitRate and the prefix. Every path nginx writes
    /// to lies under the prefix, which keeps instances apart from each other and from a system-wide
    /// nginx.
    /// </summary>
    private string Configuration()
    {
        var text = new StringBuilder();
        string P(string name) => Path.Combine(m_Prefix, name);
        // Keeps the master as the direct child process; if it went to the background, the started
        // process would exit and Launch would take that for a failure.
        text.AppendLine("daemon off;");
        text.AppendLine("master_process on;");
        text.AppendLine("worker_processes 1;");
        text.AppendLine($"pid {P("nginx.pid")};");
        text.AppendLine($"error_log {P("logs/error.log")} warn;");
        text.AppendLine("events { worker_connections 256; }");
        text.AppendLine("http {");
        text.AppendLine("  access_log off;");
        text.AppendLine("  sendfile on;");
        text.AppendLine("  tcp_nopush on;");
        text.AppendLine("  keepalive_timeout 30;");
        // An empty type map sends every file as application/octet-stream, whatever its extension.
        text.AppendLine("  types { }");
        text.AppendLine("  default_type application/octet-stream;");
        foreach (var temp in new[] { "client_body", "proxy", "fastcgi", "uwsgi", "scgi" })
            text.AppendLine($"  {temp}_temp_path {P("temp/" + temp)};");
        text.AppendLine("  server {");
        text.AppendLine($"    listen 127.0.0.1:{Port.ToString(CultureInfo.InvariantCulture)} ssl;");
        text.AppendLine("    server_name localhost;");
        text.AppendLine($"    ssl_certificate {P("server.crt")};");
        text.AppendLine($"    ssl_certificate_key {P("server.key")};");
        text.AppendLine("    ssl_protocols TLSv1.2 TLSv1.3;");
        text.AppendLine($"    root {Root};");
        if (LimitRate > 0) text.AppendLine($"    limit_rate {LimitRate.ToString(CultureInfo.InvariantCulture)};");
        text.AppendLine("    location / { }");
        text.AppendLine("  }");
        text.AppendLine("}");
        return text.ToString();
    }

    /// <summary>
    /// Sends the signal to the master, which passes the stop on to its worker, then waits up to 10
    /// s for it to exit. A graceful stop can therefore time out: 40,000 bytes left at a limit of
    /// 2,000 per second need about 20 s, so TimeoutException is thrown while nginx is still
    /// finishing.
    /// </summary>
    private void StopWith(int signal)
    {
        var process = m_Process;
        if (process == null || process.HasExited) return;
        // A frozen process would not act on SIGTERM or SIGQUIT until continued, so it is woken
        // first.
        SignalAll(SigCont);
        if (kill(process.Id, signal) != 0) return;
        if (!process.WaitForExit(10_000)) throw new TimeoutException("nginx did not stop");
        // The worker may outlive the master by a moment; the port is free once it is gone.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        while (Accepts(Port) && DateTime.UtcNow < deadline) Thread.Sleep(10);
    }

    private void Kill()
    {
        var process = m_Process;
        if (process == null || process.HasExited) return;
        // Workers are looked up while the master is alive; once it dies they get another parent
        // and Workers can no longer find them.
        foreach (int pid in Workers(process.Id)) kill(pid, SigKill);
        kill(process.Id, SigKill);
        process.WaitForExit(5000);
    }

    private void SignalAll(int signal)
    {
        var process = m_Process;
        if (process == null || process.HasExited) return;
        // The master goes first, so that when freezing it is already halted while its workers are
        // looked up and signalled.
        kill(process.Id, signal);
        foreach (int pid in Workers(process.Id)) kill(pid, signal);
    }

    /// <summary>The master's children, from /proc.</summary>
    private static IEnumerable<int> Workers(int masterPid)
    {
        var found = new List<int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            string stat = ReadOrEmpty(Path.Combine(dir, "stat"));
            // The line looks like "812 (nginx) S 790 ...". The name in parentheses may itself hold
            // spaces or parentheses, so splitting starts after the last ')': the rest is "S 790
            // ...", and field 1 is the parent, 790. A process that vanished during the scan reads
            // as empty text and is skipped.
            int close = stat.LastIndexOf(')');
            if (close < 0) continue;
            var fields = stat[(close + 2)..].Split(' ');
            if (fields.Length > 1 && int.TryParse(fields[1], out int parent) && parent == masterPid) found.Add(pid);
        }
        return found;
    }

    /// <summary>
    /// Adds permission bits and removes none: a 0700 folder becomes 0755 and a 0600 file 0644. It
    /// runs once, in Start, so files added later need suitable modes of their own.
    /// </summary>
    private static void MakeWorldReadable(string root)
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode read = UnixFileMode.OtherRead | UnixFileMode.GroupRead;
        const UnixFileMode traverse = UnixFileMode.OtherExecute | UnixFileMode.GroupExecute;
        foreach (var dir in Directory.EnumerateDirectories(root, "*", SearchOption.AllDirectories).Append(root))
            File.SetUnixFileMode(dir, File.GetUnixFileMode(dir) | read | traverse | UnixFileMode.UserRead | UnixFileMode.UserExecute);
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
            File.SetUnixFileMode(file, File.GetUnixFileMode(file) | read | UnixFileMode.UserRead);
        // Folders above the root are only checked, not changed: a single one without search
        // permission for others would keep the workers out, and failing here names the folder.
        for (var dir = Directory.GetParent(root); dir != null; dir = dir.Parent)
        {
            if ((File.GetUnixFileMode(dir.FullName) & UnixFileMode.OtherExecute) == 0)
                throw new UnauthorizedAccessException($"nginx's workers (nobody) can not reach '{root}': '{dir.FullName}' is not searchable by others.");
        }
    }

    /// <summary>
    /// Port 0 lets the system choose. The probe closes on return, so the port is only likely to be
    /// free when nginx binds it, hence the retries in Start.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>
    /// A plain TCP connect with no TLS handshake: it shows that something listens on the port, not
    /// that a request would be answered.
    /// </summary>
    private static bool Accepts(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>
    /// Lets a missing log or a vanished /proc entry read as empty text instead of throwing.
    /// </summary>
    private static string ReadOrEmpty(string path)
    {
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ""; }
    }

    /// <summary>
    /// Returns 0 on success. Only StopWith looks at the result; elsewhere a process that has
    /// already gone is simply passed over.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);
}
