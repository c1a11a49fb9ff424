/*
 * Collects the facts a benchmark report prints about its host, by reading Linux's /proc files and
 * os-release and by asking git about the repository at the given root. Read gathers them one after
 * another through small helpers that turn an unreadable file or a failed git call into null, and a
 * fallback such as "unknown processor" or 0 then stands in. So a system without those files still
 * yields a complete record.
 */
using System.Diagnostics;
using System.Globalization;

namespace GameHall.Bench.Report;

/// <summary>What the report says of the machine and the code it ran: cores, processor, memory, system, commit.</summary>
public sealed record MachineDescription(int Cores, string CpuModel, double MemoryGiB, string Os, string Kernel,
    string Load, string Commit, string Branch, bool Dirty)
{
    public static MachineDescription Read(string root)
    {
        string model = FirstValue("/proc/cpuinfo", "model name") ?? "unknown processor";
        double memory = 0;
        string? total = FirstValue("/proc/meminfo", "MemTotal");
        // MemTotal is given in kB, e.g. "16384000 kB": the first word is parsed and divided twice
        // by 1024, which gives 15.625 GiB.
        if (total != null && long.TryParse(total.Split(' ', StringSplitOptions.RemoveEmptyEntries)[0], CultureInfo.InvariantCulture, out long kb))
            memory = kb / 1024.0 / 1024.0;
        string os = "unknown system";
        try
        {
            foreach (var line in File.ReadLines("/etc/os-release"))
                if (line.StartsWith("PRETTY_NAME=", StringComparison.Ordinal)) os = line["PRETTY_NAME=".Length..].Trim('"');
        }
        catch (IOException) { }
        string kernel = ReadText("/proc/sys/kernel/osrelease") ?? Environment.OSVersion.VersionString;
        string load = string.Join(' ', (ReadText("/proc/loadavg") ?? "?").Split(' ').Take(3));
        string commit = Git(root, "rev-parse", "HEAD") ?? "unknown";
        string branch = Git(root, "rev-parse", "--abbrev-ref", "HEAD") ?? "unknown";
        // A failed git call gives null, which counts as not dirty; untracked files do not count
        // either.
        bool dirty = !string.IsNullOrEmpty(Git(root, "status", "--porcelain", "--untracked-files=no"));
        return new MachineDescription(Environment.ProcessorCount, model, memory, os, kernel, load, commit, branch, dirty);
    }

    private static string? ReadText(string file)
    {
        try { return File.ReadAllText(file).Trim(); }
        catch (IOException) { return null; }
    }

    private static string? FirstValue(string file, string key)
    {
        try
        {
            foreach (var line in File.ReadLines(file))
            {
                int colon = line.IndexOf(':');
                // The key is trimmed because cpuinfo pads it with tabs before the colon. The first
                // match wins, so the model comes from the first core's entry.
                if (colon > 0 && line[..colon].Trim() == key) return line[(colon + 1)..].Trim();
            }
        }
        catch (IOException) { }
        return null;
    }

    private static string? Git(string root, params string[] args)
    {
        try
        {
            var info = new ProcessStartInfo("git") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = root };
            foreach (var a in args) info.ArgumentList.Add(a);
            using var p = Process.Start(info)!;
            // Output is read to its end before the wait, as a child blocked on a full output pipe
            // would not exit.
            string text = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit();
            return p.ExitCode == 0 ? text : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException)
        {
            return null;
        }
    }
}
