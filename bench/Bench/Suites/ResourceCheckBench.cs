/*
 * Builds a signed tree of small files and times how long the resource manager takes to read its
 * list and check the files. For each of two sizes, Run has MakeTree write the tree, Measure repeat
 * the check on it from a reset world, and ListParts time the signature and the parse apart from
 * the manager. The public key that MakeTree returns links these steps, since the stored list is
 * signed with the matching private key. The list describes the files as written, so a count of
 * resources to update other than zero fails the run.
 */
using System.Diagnostics;
using System.IO.Hashing;
using System.Security.Cryptography;
using GameHall.ContentBuilder.Resources;
using GameHall.Engine;
using GameHall.Framework;

namespace GameHall.Bench.Suites;

/// <summary>
/// The resource check over a read-write tree of N resources (part of suite "download"): the stored signed list
/// read, verified and parsed, then every file stat'ed and checked by length and CRC32 against it. Measured at
/// N/10 and N to show how it grows. Options: --resources N (default 10000), --file-bytes B (default 512), --workers W
/// (most file-check workers, default the client's).
/// </summary>
public static class ResourceCheckBench
{
    public static int Run(string[] args, Func<string[], string, int, int> option)
    {
        int count = option(args, "--resources", 10_000);
        int fileBytes = option(args, "--file-bytes", 512);
        int rounds = option(args, "--rounds", 5);
        // The current limit serves as the fallback, so without --workers this assignment leaves it
        // unchanged.
        ResourceFileCheck.MaxWorkers = option(args, "--workers", ResourceFileCheck.MaxWorkers);
        string scratch = Path.Combine(Path.GetTempPath(), "gamehall-bench-check-" + Guid.NewGuid().ToString("N"));
        try
        {
            EngineLog.EchoToConsole = false;
            Console.WriteLine($"resource check: {rounds} rounds (median), files of {fileBytes} bytes, all in place, at most {ResourceFileCheck.MaxWorkers} file workers");
            // The default of 10,000 gives sizes 1,000 and 10,000. Math.Max keeps the small tree
            // from being empty when fewer than 10 resources are asked for.
            foreach (int n in new[] { Math.Max(1, count / 10), count })
            {
                var (keys, rw) = MakeTree(Path.Combine(scratch, n.ToString()), n, fileBytes);
                Measure(n, keys, rw, 2); // warm-up
                var results = Enumerable.Range(0, rounds).Select(_ => Measure(n, keys, rw, 1)).ToList();
                // Sorts one column and takes its middle value, index 2 of 5 rounds, so the read
                // and check medians can come from different rounds.
                double ms(Func<(double Read, double Check, long Bytes, int Update), double> f) => results.Select(f).Order().ElementAt(results.Count / 2);
                Console.WriteLine($"  {n,7:N0} resources: list read+verify+parse {ms(r => r.Read),8:F2} ms, files checked {ms(r => r.Check),8:F2} ms, " +
                    $"allocated {ms(r => r.Bytes) / n,8:F0} bytes per resource");
                var (verify, parse) = ListParts(keys, rw, rounds);
                Console.WriteLine($"  {"",7}   of which: signature {verify,6:F2} ms, parse {parse,6:F2} ms");
                // Non-zero also covers the -1 that Measure returns when the callback has not
                // delivered a count, so that case fails here too.
                if (results.Any(r => r.Update != 0))
                {
                    Console.WriteLine("  ERROR: the check found resources to update in a complete tree");
                    return 1;
                }
            }
            return 0;
        }
        finally
        {
            World.Reset(new WorldOptions());
            try { Directory.Delete(scratch, true); } catch (IOException) { }
        }
    }

    /// <summary>Medians of the signature check and the parse alone, over the stored list's bytes.</summary>
    private static (double Verify, double Parse) ListParts(string key, string rw, int rounds)
    {
        // The file is read before any timing starts, so the two parts leave out disk access and
        // need not add up to the read time from Measure.
        byte[] signed = File.ReadAllBytes(Path.Combine(rw, VersionListFormat.LocalListFileName));
        var keys = VersionListSignature.ImportPublicKeys(new[] { key }, new List<string>());
        var verify = new List<double>();
        var parse = new List<double>();
        // One extra pass runs first and is dropped, which leaves exactly as many samples as
        // rounds.
        for (int i = 0; i < rounds + 1; i++)
        {
            var watch = Stopwatch.StartNew();
            VersionListSignature.TryVerify(signed, keys, out var payload, out _);
            double v = watch.Elapsed.TotalMilliseconds;
            watch.Restart();
            // The parse works on the payload that the verification hands out, so these two steps
            // cannot be swapped.
            VersionList.Parse(payload.Span);
            double p = watch.Elapsed.TotalMilliseconds;
            if (i == 0) continue;
            verify.Add(v);
            parse.Add(p);
        }
        return (verify.Order().ElementAt(verify.Count / 2), parse.Order().ElementAt(parse.Count / 2));
    }

    /// <summary>
    /// Runs the check the given number of times and returns the figures of the last pass only, so
    /// earlier passes serve as warm-up. Each pass resets the world before it fetches the manager,
    /// then sets the mode, paths and key again.
    /// </summary>
    private static (double Read, double Check, long Bytes, int Update) Measure(int n, string key, string rw, int repeat)
    {
        (double, double, long, int) last = default;
        for (int i = 0; i < repeat; i++)
        {
            World.Reset(new WorldOptions { PersistentDataPath = Path.GetDirectoryName(rw) });
            var manager = FrameworkModules.Get<ResourceManager>();
            manager.ResourceMode = ResourceMode.Updatable;
            // MakeTree creates no such folder, so the listed files can be found only under the
            // read-write path.
            manager.ReadOnlyPath = Path.Combine(rw, "no-packed-tree");
            manager.ReadWritePath = rw;
            manager.SetTrustedPublicKeys(new[] { key });
            int update = -1;
            // A client starts with a clean heap; the previous round's catalog must not be collected inside this one.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            // This counter covers the current thread alone; what file workers on other threads
            // allocate is not in the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            manager.CheckVersionList(1);
            double read = watch.Elapsed.TotalMilliseconds;
            watch.Restart();
            manager.CheckResources((_, _, u, _, _) => update = u);
            // The update runs inside the timed span, so work that CheckResources leaves to it
            // counts as part of the check.
            manager.Update(0f, 0f);
            double check = watch.Elapsed.TotalMilliseconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            last = (read, check, bytes, update);
        }
        return last;
    }

    /// <summary>
    /// Writes n files and a signed list that describes them, and returns the public key with the
    /// resource folder. The random seed is n, so the same n and file size give the same file
    /// contents on a given runtime.
    /// </summary>
    private static (string PublicKey, string ReadWrite) MakeTree(string root, int n, int fileBytes)
    {
        string rw = Path.Combine(root, "resources");
        Directory.CreateDirectory(rw);
        var random = new Random(n);
        var listed = new List<ListedResource>(n);
        var bytes = new byte[fileBytes];
        for (int i = 0; i < n; i++)
        {
            random.NextBytes(bytes);
            // For i = 123 this gives Games/G23/Res000123. The same i % 50 goes into the list entry
            // below as 23, in line with the 50 names "0" to "49" passed to WritePayload.
            string name = $"Games/G{i % 50:D2}/Res{i:D6}";
            string path = Path.Combine(rw, name + ".bundle");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            // The buffer is shared by all files, so length, CRC32 and SHA-256 must be taken here,
            // before the next turn overwrites it.
            listed.Add(new ListedResource(name, null, "bundle", 0, false, true, bytes.Length, Crc32.HashToUInt32(bytes), bytes.Length, 0,
                SHA256.HashData(bytes), new[] { $"Assets/GameResources/{name}/a.lua", $"Assets/GameResources/{name}/b.bytes" }, Array.Empty<int>(), new[] { i % 50 }));
        }
        string keyPath = Path.Combine(root, "key.json");
        string publicKey = ResourceBuilder.KeyGen(keyPath);
        using var key = SigningKey.Load(keyPath);
        var payload = VersionListWriter.WritePayload(1, Enumerable.Range(0, 50).Select(g => g.ToString()).ToArray(), listed);
        File.WriteAllBytes(Path.Combine(rw, VersionListFormat.LocalListFileName), VersionListWriter.Sign(payload, key));
        return (publicKey, rw);
    }
}
