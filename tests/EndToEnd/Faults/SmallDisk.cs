using System.Diagnostics;

namespace GameHall.Tests.Faults;

/// <summary>
/// A small tmpfs mounted over a folder, to run out of space for real: filled to the last byte, then freed. Needs the
/// right to mount (root in a container that allows it); <see cref="SmallDiskFactAttribute"/> skips otherwise.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private readonly string m_Filler;
    private bool m_Mounted;

    private SmallDisk(string folder)
    {
        Folder = folder;
        m_Filler = Path.Combine(folder, "filler.bin");
    }

    public string Folder { get; }

    /// <summary>Mounts a tmpfs of <paramref name="bytes"/> over <paramref name="folder"/> (which must exist and be empty).</summary>
    public static SmallDisk Mount(string folder, long bytes)
    {
        var disk = new SmallDisk(folder);
        string error = Run("mount", "-t", "tmpfs", "-o", $"size={bytes},mode=0700", "tmpfs", folder);
        Assert.True(error.Length == 0, "mount failed: " + error);
        disk.m_Mounted = true;
        return disk;
    }

    /// <summary>Takes every free byte with a filler file.</summary>
    public void Fill()
    {
        var chunk = new byte[64 * 1024];
        using var stream = new FileStream(m_Filler, FileMode.Append, FileAccess.Write, FileShare.None, 1);
        try
        {
            for (int i = 0; i < 1_000_000; i++) stream.Write(chunk);
        }
        catch (IOException)
        {
            // Full; the last chunk may have gone in part. Single bytes take what is left of the last page.
        }
        try
        {
            for (int i = 0; i < 64 * 1024; i++)
            {
                stream.WriteByte(0);
                stream.Flush();
            }
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Gives the filler's space back.</summary>
    public void Free() => File.Delete(m_Filler);

    public void Dispose()
    {
        if (!m_Mounted) return;
        m_Mounted = false;
        // Busy while a closed client's last handles are released: detached now, freed when they are.
        if (Run("umount", Folder).Length == 0) return;
        string error = Run("umount", "-l", Folder);
        Assert.True(error.Length == 0, "umount failed: " + error);
    }

    /// <summary>Why a small disk can not be had here, or null when it can (probed once).</summary>
    public static string? UnavailableReason() => s_Unavailable.Value;

    private static readonly Lazy<string?> s_Unavailable = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return "a small disk is a Linux tmpfs mount";
        string probe = Path.Combine(Path.GetTempPath(), "gamehall-smalldisk-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(probe);
        try
        {
            string error = Run("mount", "-t", "tmpfs", "-o", "size=65536", "tmpfs", probe);
            if (error.Length != 0) return "no small disk: this run may not mount a tmpfs (" + error.Trim() + ")";
            Run("umount", probe);
            return null;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return "no small disk: " + e.Message;
        }
        finally
        {
            try { Directory.Delete(probe); } catch (IOException) { }
        }
    });

    /// <summary>Runs a command to its end (bounded); answers its error text, empty when it succeeded.</summary>
    private static string Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            process.Kill();
            return file + " did not finish";
        }
        return process.ExitCode == 0 ? "" : $"{file} exited with {process.ExitCode}: {stderr.Result}";
    }
}

/// <summary>A fact that needs a <see cref="SmallDisk"/>; skipped, with the reason, where none can be mounted.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (SmallDisk.UnavailableReason() is { } reason) Skip = reason;
    }
}
