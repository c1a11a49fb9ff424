/*
 * Checks which files on disk ResourceFileCheck accepts as the ones a version list describes. Cases
 * pairs each kind of damage with both reading methods, and the theory puts one such file among a
 * hundred good ones, runs the check and compares the flags. The reading method is a static switch,
 * so Dispose sets it back to system calls for whatever runs next.
 */
using System.IO.Hashing;
using GameHall.Framework;

namespace GameHall.Tests.Resource;

/// <summary>The start-up check of read-write files by length and CRC32, through the system calls and through file handles.</summary>
public sealed class ResourceFileCheckTests : IDisposable
{
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "gh-filecheck-" + Guid.NewGuid().ToString("N"));

    public ResourceFileCheckTests() => Directory.CreateDirectory(m_Root);

    public void Dispose()
    {
        ResourceFileCheck.UseSystemCalls = true;
        Directory.Delete(m_Root, true);
    }

    /// <summary>
    /// Length and CRC32 come from the bytes meant to be there, not from the file, so a damaged file
    /// disagrees with its entry.
    /// </summary>
    private static VersionListResource Listed(string name, byte[] bytes, bool updatable = true) =>
        new(name, null, "bundle", ResourceLoadType.LoadFromFile, updatable ? ResourceFlags.Updatable : ResourceFlags.None,
            bytes.Length, Crc32.HashToUInt32(bytes), bytes.Length, 0, new byte[32], Array.Empty<string>(), Array.Empty<int>(), Array.Empty<int>());

    public static TheoryData<string, int, bool> Cases()
    {
        var data = new TheoryData<string, int, bool>();
        foreach (bool systemCalls in new[] { true, false })
        {
            data.Add("same", 512, systemCalls);
            data.Add("same", 0, systemCalls);
            data.Add("same", 200_000, systemCalls); // several reads
            data.Add("truncated", 512, systemCalls);
            data.Add("longer", 512, systemCalls);
            data.Add("longer", 0, systemCalls);
            data.Add("flipped", 512, systemCalls);
            data.Add("flipped-at-end", 200_000, systemCalls);
            data.Add("missing", 512, systemCalls);
            data.Add("directory", 512, systemCalls);
            if (systemCalls) data.Add("pipe", 0, systemCalls); // must not wait for a writer (a file handle would)
            if (systemCalls) data.Add("pipe", 512, systemCalls);
            // The file itself is intact here; the missing Updatable flag alone must keep it from
            // matching.
            data.Add("not-updatable", 512, systemCalls);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void OnlyAFileOfTheListedLengthAndCrcMatches(string fault, int length, bool systemCalls)
    {
        ResourceFileCheck.UseSystemCalls = systemCalls;
        var bytes = new byte[length];
        // Seeding with the length gives the same bytes on each run, so a failing case can be
        // repeated.
        new Random(length).NextBytes(bytes);
        string path = Path.Combine(m_Root, "Games", "G1", "Res.bundle");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // A truncated 512-byte file has 511 bytes, and a longer empty one holds the single byte 7.
        // The flips keep the length, at index 256 of 512 or 199,999 of 200,000, so only the CRC32
        // can reveal them.
        byte[] onDisk = fault switch
        {
            "truncated" => bytes[..^1],
            "longer" => [.. bytes, 7],
            "flipped" => Flip(bytes, length / 2),
            "flipped-at-end" => Flip(bytes, length - 1),
            _ => bytes,
        };
        if (fault == "directory") Directory.CreateDirectory(path);
        else if (fault == "pipe") Assert.Equal(0, MakeFifo(path));
        else if (fault != "missing") File.WriteAllBytes(path, onDisk);
        // Neighbours in place, so the check runs on several workers.
        var resources = new List<VersionListResource> { Listed("Games/G1/Res", bytes, fault != "not-updatable") };
        for (int i = 0; i < 100; i++)
        {
            var other = new byte[] { (byte)i, 1, 2 };
            File.WriteAllBytes(Path.Combine(m_Root, $"Other{i}.bundle"), other);
            resources.Add(Listed($"Other{i}", other));
        }
        // Filled by position: matches[i] answers for resources[i], with the file under test at
        // index 0.
        var matches = new bool[resources.Count];

        ResourceFileCheck.Check(m_Root, resources.ToArray(), matches);

        Assert.Equal(fault == "same", matches[0]);
        // One bad entry must not spoil the result of any neighbour.
        Assert.All(matches.Skip(1), Assert.True);
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        // Works on a copy, because the listed CRC32 is computed later from the untouched array.
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x10;
        return copy;
    }

    /// <summary>
    /// Needs the mkfifo command on the path; the caller asserts the exit code, so a failed creation
    /// is not mistaken for a missing file.
    /// </summary>
    private static int MakeFifo(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", path);
        mkfifo.WaitForExit();
        return mkfifo.ExitCode;
    }
}
