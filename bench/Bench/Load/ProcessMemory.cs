using System.Globalization;

namespace GameHall.Bench.Load;

/// <summary>This process's memory as the kernel counts it: resident set and private (not shared with any other mapping) bytes.</summary>
public readonly record struct ProcessMemory(long ResidentBytes, long PrivateBytes, long PeakResidentBytes, long ManagedHeapBytes)
{
    public static ProcessMemory Read()
    {
        long rss = 0, hwm = 0, privateBytes = 0;
        foreach (string line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kb(line);
            else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) hwm = Kb(line);
        }
        foreach (string line in File.ReadLines("/proc/self/smaps_rollup"))
        {
            if (line.StartsWith("Private_Clean:", StringComparison.Ordinal) || line.StartsWith("Private_Dirty:", StringComparison.Ordinal))
                privateBytes += Kb(line);
        }
        return new ProcessMemory(rss, privateBytes, hwm, GC.GetTotalMemory(forceFullCollection: false));
    }

    /// <summary>
    /// The resident set alone, from /proc/self/status: cheap enough to poll while clients run. The private figure
    /// needs smaps_rollup, which walks every mapping under the process's memory-map lock: polled five times a second it
    /// was 8% of the process's CPU samples while 200 clients booted.
    /// </summary>
    public static long ReadResidentBytes()
    {
        foreach (string line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) return Kb(line);
        }
        return 0;
    }

    private static long Kb(string line)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return long.Parse(parts[1], CultureInfo.InvariantCulture) * 1024;
    }
}
