/*
 * Runs one content command per process and turns its outcome into an exit code. Main passes the
 * console's writers to Run, which checks the command name and picks the options that command
 * accepts. The scenes and keygen commands branch off to their own helpers, because neither takes
 * the --content and --out pair the others require. The remaining commands each produce a list of
 * errors and a closing line, and Run prints that line only when the list is empty.
 */
using GameHall.ContentBuilder.Protos;
using GameHall.ContentBuilder.Resources;
using GameHall.ContentBuilder.Scenes;
using GameHall.ContentBuilder.Tables;

namespace GameHall.ContentBuilder;

/// <summary>Builds what a deployment serves from the content folder.</summary>
public static class Program
{
    private const string Usage =
        "usage: gamehall-content tables --content DIR --out DIR\n" +
        "       gamehall-content protos --content DIR --out DIR [--protoc PATH]\n" +
        "       gamehall-content build --content DIR --out DIR [--sign-key FILE] [--resource-version N]\n" +
        "                              [--pack GROUP,...] [--update-prefix URI] [--protoc PATH]\n" +
        "       gamehall-content audio --content DIR --out DIR\n" +
        "       gamehall-content keygen --out FILE\n" +
        "       gamehall-content scenes --content DIR";

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Exit code 0 when built, 1 when the content has mistakes, 2 for a bad command line.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        // Asking for help succeeds with 0, while giving no command prints the same text but counts
        // as a bad command line.
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            output.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        string command = args[0];
        // Rejecting unknown names here lets the later fallbacks assume a known command: the last
        // branch below can only be protos. A new command must be added here, to the option lists
        // and to the branches.
        if (command is not ("tables" or "protos" or "build" or "keygen" or "scenes" or "audio"))
        {
            error.WriteLine($"unknown command '{command}'");
            error.WriteLine(Usage);
            return 2;
        }

        // Leaves before the shared parsing, which would demand an --out that this command does not
        // accept.
        if (command == "scenes") return CheckScenes(args.AsSpan(1), output, error);
        var allowed = command switch
        {
            "protos" => new[] { "--content", "--out", "--protoc" },
            "build" => new[] { "--content", "--out", "--sign-key", "--resource-version", "--pack", "--update-prefix", "--protoc" },
            "keygen" => new[] { "--out" },
            _ => new[] { "--content", "--out" },
        };
        var options = ParseOptions(args.AsSpan(1), allowed, error);
        // Must come before the shared check, since keygen has no --content and would fail it.
        // Options may still be null here; KeyGen handles that itself.
        if (command == "keygen") return KeyGen(options, output, error);
        // Null options mean ParseOptions has already named the bad argument, so only the usage is
        // added.
        if (options == null || !options.TryGetValue("--content", out string? content) || !options.TryGetValue("--out", out string? outDir))
        {
            error.WriteLine(Usage);
            return 2;
        }

        List<ContentError> errors;
        string done;
        if (command == "build")
        {
            // Stays null when the option is absent, which keeps "not given" distinct from an
            // explicit 0.
            int? version = null;
            if (options.TryGetValue("--resource-version", out string? versionText))
            {
                if (!int.TryParse(versionText, out int v) || v < 0)
                {
                    error.WriteLine($"--resource-version wants a number of 0 or more, not '{versionText}'");
                    return 2;
                }
                version = v;
            }
            // A missing --pack becomes an empty array rather than one empty name, and "a,,b" gives
            // just a and b.
            var buildOptions = new BuildOptions
            {
                SignKeyPath = options.GetValueOrDefault("--sign-key"),
                ResourceVersion = version,
                PackedGroups = (options.GetValueOrDefault("--pack") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries),
                UpdatePrefixUri = options.GetValueOrDefault("--update-prefix") ?? "",
                ProtocPath = options.GetValueOrDefault("--protoc"),
            };
            errors = ResourceBuilder.Build(content, outDir, buildOptions, out var result);
            // This text is composed before the errors are looked at, so a null result has to be
            // tolerated here.
            done = result == null ? "" :
                $"build: {result.Resources.Count} resources in {result.Groups.Count} groups, internal resource version " +
                $"{result.InternalResourceVersion}{(result.Changed ? "" : " (unchanged)")}, list {result.RemoteListFileName}\n" +
                $"public key: {result.PublicKey}";
        }
        else if (command == "audio")
        {
            errors = WriteAudio(content, outDir, out int count);
            done = $"audio: {count} sounds written under {outDir}";
        }
        else if (command == "tables")
        {
            errors = TableCompiler.Compile(content, outDir, out var tables);
            done = $"tables: {tables.Count} compiled into {Path.Combine(outDir, TableCompiler.TablesFolder)}";
        }
        else
        {
            errors = ProtoCompiler.Compile(content, outDir, options.GetValueOrDefault("--protoc"), out var protos);
            done = $"protos: {protos.Count} compiled into {outDir}";
        }
        // All branches meet here: every error is printed on its own line, and any error at all
        // turns the run into exit code 1.
        foreach (var e in errors) error.WriteLine(e);
        if (errors.Count > 0)
        {
            error.WriteLine($"{command}: {errors.Count} mistake(s); nothing written");
            return 1;
        }
        output.WriteLine(done);
        return 0;
    }

    /// <summary>The generated sounds as files under the output folder (for editor mode, which reads the content as files).</summary>
    private static List<ContentError> WriteAudio(string content, string outDir, out int count)
    {
        var sounds = Audio.SoundBank.All();
        // Set before the folder check so that the out parameter has a value on the early return
        // too.
        count = sounds.Count;
        var errors = new List<ContentError>();
        // The sounds come from SoundBank, not from this folder; its presence is only a
        // precondition, tested before the first file is written.
        if (!Directory.Exists(Path.Combine(content, ResourceBuilder.ResourcesFolder)))
        {
            errors.Add(new ContentError(content, 0, "the content's resource folder is missing"));
            return errors;
        }
        foreach (var sound in sounds)
        {
            string path = Path.Combine(outDir, sound.Address);
            // An address may name subfolders, which must exist before the write. Creating one that
            // already exists does nothing, and an existing file is overwritten.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, sound.ToWave());
        }
        return errors;
    }

    /// <summary>Checks the scenes only; nothing is written.</summary>
    private static int CheckScenes(ReadOnlySpan<string> args, TextWriter output, TextWriter error)
    {
        var options = ParseOptions(args, new[] { "--content" }, error);
        if (options == null || !options.TryGetValue("--content", out string? content))
        {
            error.WriteLine(Usage);
            return 2;
        }
        var errors = SceneChecker.Check(content, out var scenes);
        foreach (var e in errors) error.WriteLine(e);
        if (errors.Count > 0)
        {
            error.WriteLine($"scenes: {errors.Count} mistake(s)");
            return 1;
        }
        output.WriteLine($"scenes: {scenes.Count} checked");
        return 0;
    }

    /// <summary>
    /// Accepts null options so that Run can call it straight after parsing. Only I/O and access
    /// failures become a message and exit code 1; other exceptions reach the caller.
    /// </summary>
    private static int KeyGen(Dictionary<string, string>? options, TextWriter output, TextWriter error)
    {
        if (options == null || !options.TryGetValue("--out", out string? path))
        {
            error.WriteLine(Usage);
            return 2;
        }
        try
        {
            output.WriteLine($"public key: {ResourceBuilder.KeyGen(path)}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"{path}: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Reads strict name and value pairs, returning null after reporting the first argument that
    /// does not fit. Required options are left to the callers to check.
    /// </summary>
    private static Dictionary<string, string>? ParseOptions(ReadOnlySpan<string> args, string[] allowed, TextWriter error)
    {
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            // A known name in last place has no value and is reported like an unknown one:
            // "--content a --out" fails on "--out".
            if (Array.IndexOf(allowed, args[i]) < 0 || i + 1 >= args.Length)
            {
                error.WriteLine($"unexpected argument '{args[i]}'");
                return null;
            }
            // The key is read before the increment, so "--out x" stores x under --out and the loop
            // moves on to the next name. A repeated name keeps its last value, and a value is
            // taken as it stands even if it looks like an option.
            options[args[i]] = args[++i];
        }
        return options;
    }
}
