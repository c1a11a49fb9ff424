using System.Text.Json;
using System.Text.Json.Serialization;
using GameHall.Framework;

namespace Game;

/// <summary>
/// Everything set on the boot object: the framework's settings, the debug settings, the resource mode, the
/// procedures, the data module list, the helper choices, the built-in text assets and the test account.
/// It is one JSON file ("boot.json" beside the executable unless another is named); unknown keys are refused
/// so that a misspelt setting is an error rather than a silent default. Relative file paths in it are taken
/// from the folder of the file.
/// </summary>
public sealed class BootConfiguration
{
    public const string DefaultFileName = "boot.json";

    public FrameworkSection Framework { get; set; } = new();

    /// <summary>The debug switch; while it is off every debug setting reads its fixed value.</summary>
    public bool IsDebugMode { get; set; }

    public DebugSettings Debug { get; set; } = new();

    public ResourceMode ResourceMode { get; set; } = ResourceMode.Updatable;

    /// <summary>Full type name of the first procedure.</summary>
    public string EntranceProcedure { get; set; } = typeof(ProcedureLaunch).FullName!;

    /// <summary>Full type names of every procedure of the machine.</summary>
    public List<string> Procedures { get; set; } = new();

    /// <summary>Full type names of the data modules, in the order they are made.</summary>
    public List<string> DataItems { get; set; } = new();

    public BuiltinSection Builtin { get; set; } = new();

    /// <summary>Where the main channel connects: service type, ports, the test server's address.</summary>
    public ChannelSettings Channel { get; set; } = new();

    /// <summary>Schemes and ports of the HTTP bridge's three kinds of request, and its answer size limit.</summary>
    public HttpSettings Http { get; set; } = new();

    /// <summary>Where resources live and which keys a downloaded version list must be signed by.</summary>
    public ResourcesSection Resources { get; set; } = new();

    public TestAccountSection TestAccount { get; set; } = new();

    /// <summary>What one host call into the scripts may take.</summary>
    public LuaSection Lua { get; set; } = new();

    /// <summary>The folder that relative paths are taken from: the configuration file's folder.</summary>
    [JsonIgnore]
    public string BaseDirectory { get; set; } = AppContext.BaseDirectory;

    /// <summary>The default configuration file, beside the executable.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, DefaultFileName);

    /// <summary>
    /// Reads a configuration file. A file that is missing, not JSON, has unknown keys, or can not be used
    /// (see <see cref="BootConfigurationCheck"/>) is refused with a one-line message.
    /// </summary>
    public static BootConfiguration Load(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string full = Path.GetFullPath(path);
        string text;
        try { text = File.ReadAllText(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BootConfigurationException($"Can not read boot configuration '{full}': {e.Message}", e);
        }
        BootConfiguration? config;
        try { config = JsonSerializer.Deserialize(text, BootConfigurationJson.Default.BootConfiguration); }
        catch (JsonException e)
        {
            throw new BootConfigurationException($"Boot configuration '{full}' is invalid: {e.Message}", e);
        }
        if (config == null) throw new BootConfigurationException($"Boot configuration '{full}' is empty.");
        string? problem = BootConfigurationCheck.FindProblem(config);
        if (problem != null) throw new BootConfigurationException($"Boot configuration '{full}' can not be used: {problem}");
        config.BaseDirectory = Path.GetDirectoryName(full)!;
        return config;
    }

    /// <summary>A path of this configuration made absolute against its folder; null or empty stays null.</summary>
    public string? Resolve(string? path) =>
        string.IsNullOrWhiteSpace(path) ? null : Path.GetFullPath(Path.Combine(BaseDirectory, path));

    public sealed class FrameworkSection
    {
        public int FrameRate { get; set; } = 30;
        public float GameSpeed { get; set; } = 1f;
        public bool RunInBackground { get; set; } = true;
        public bool NeverSleep { get; set; } = true;
        public bool EditorResourceMode { get; set; }
        public Language EditorLanguage { get; set; } = Language.Unspecified;

        /// <summary>The content folder of editor resource mode; empty keeps the framework's default.</summary>
        public string? EditorContentRoot { get; set; }

        public string? EditorAddressPrefix { get; set; } = "Assets/GameResources/";

        public string? LogHelper { get; set; } = typeof(FileLogHelper).FullName;
        public string? LocalizationHelper { get; set; } = typeof(XmlLocalizationHelper).FullName;

        /// <summary>Empty keeps the player-preference store, where start-up writes the login keys.</summary>
        public string? SettingHelper { get; set; }

        /// <summary>A PEM CA file that TLS and wss connections trust besides the system's; empty for none.</summary>
        public string? TrustAnchorFile { get; set; }

        /// <summary>The behaviour on each download agent's object; the client's own fetches over HTTPS with ranges.</summary>
        public string? DownloadAgentHelper { get; set; } = typeof(ExtendWebRequestDownloadAgentHelper).FullName;

        /// <summary>The behaviour on each load agent's object; the client's own opens our asset bundles.</summary>
        public string? LoadResourceAgentHelper { get; set; } = typeof(ExtendLoadResourceAgentHelper).FullName;

        /// <summary>The resource helper behaviour (whole-file reads, scene unloads, bundle release).</summary>
        public string? ResourceHelper { get; set; } = typeof(ExtendResourceHelper).FullName;

        /// <summary>The behaviour on each UI group's object; the client's own sorts the group's canvas by depth.</summary>
        public string? UIGroupHelper { get; set; } = typeof(UGuiGroupHelper).FullName;

        /// <summary>The behaviour on each sound agent's object; the client's own fades and follows bound entities.</summary>
        public string? SoundAgentHelper { get; set; } = typeof(ExtendSoundAgentHelper).FullName;

        public string? VersionHelper { get; set; }
        public string? ZipHelper { get; set; }
        public string? JsonHelper { get; set; }
    }

    /// <summary>The built-in text assets and form templates (prefab files), as paths relative to this configuration.</summary>
    public sealed class BuiltinSection
    {
        public string? BuildInfo { get; set; }
        public string? DefaultDictionary { get; set; }
        public string? LaunchForm { get; set; }
        public string? DialogForm { get; set; }
    }

    /// <summary>A host call into the scripts running longer than the time limit is stopped; the Lua state refuses memory past the memory limit. 0 switches a limit off.</summary>
    public sealed class LuaSection
    {
        public double LuaCallTimeLimitSeconds { get; set; } = GameHall.Lua.LuaLimits.DefaultCallTimeLimitSeconds;
        public int LuaMemoryLimitMegabytes { get; set; } = (int)(GameHall.Lua.LuaLimits.DefaultMemoryLimitBytes >> 20);

        public GameHall.Lua.LuaLimits ToLimits() => new(LuaCallTimeLimitSeconds, (long)LuaMemoryLimitMegabytes << 20);
    }

    /// <summary>Where resources live and which keys a downloaded version list must be signed by.</summary>
    public sealed class ResourcesSection
    {
        /// <summary>The packed (read-only) tree, relative to this file.</summary>
        public string? ReadOnlyPath { get; set; } = "packed";

        /// <summary>Base64 Ed25519 public keys trusted to sign the remote version list (the content builder prints its key).</summary>
        public List<string> TrustedKeys { get; set; } = new();

        /// <summary>How many times one resource download is tried.</summary>
        public int UpdateRetryCount { get; set; } = 3;
    }

    /// <summary>
    /// The account that the <c>TestId</c> debug login setting stores for the login flow. An empty token is
    /// taken from the environment variable <see cref="ClientBoot.TestAccountTokenVariable"/>, so the file
    /// need not hold the password.
    /// </summary>
    public sealed class TestAccountSection
    {
        public string Phno { get; set; } = string.Empty;
        public string Token { get; set; } = string.Empty;
    }
}

public sealed class BootConfigurationException : Exception
{
    /// <summary>The message is kept on one line: the client prints it as its one line on stderr.</summary>
    public BootConfigurationException(string message, Exception? inner = null) : base(message.ReplaceLineEndings(" "), inner) { }
}
