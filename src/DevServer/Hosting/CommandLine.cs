/*
 * Builds the server's options in three layers: record defaults, then the JSON file, then the
 * command line. Parse collects name and value pairs, loads the file if one is named, overlays the
 * given values and validates the result. Unknown options, unreadable or invalid files and bad
 * ports are reported as ArgumentException with a readable reason.
 */
using System.Text.Json;

namespace GameHall.DevServer.Hosting;

/// <summary>
/// Reads the executable's options: a JSON configuration file (the <see cref="DevServerOptions"/>
/// record in camelCase) first, then the command line over it.
/// </summary>
public static class CommandLine
{
    /// <summary>
    /// The default ports are written out by hand here, so a change to the constants in
    /// DevServerOptions needs the same change in this text.
    /// </summary>
    public const string Usage =
        "usage: gamehall-devserver [--tcp-port N] [--tls-port N] [--ws-port N] [--wss-port N] [--ca-dir DIR] [--config FILE]\n" +
        "                          [--resources DIR] [--https-port N] [--version-check FILE] [--http-port N] [--voice-port N]\n" +
        "                          [--https-bridge-port N] [--https-voice-port N]\n" +
        "  N is a port, 0 for any free port, or 'off'. Defaults: tcp 1234, ws 1235, wss 1236, tls 1237, https 1238,\n" +
        "  http 8001 (the HTTP bridge), voice 8002 (the voice server); their HTTPS ports are off unless given.\n" +
        "  --resources serves a built remote tree over HTTPS with byte ranges; the version check answer is read from\n" +
        "  --version-check FILE, else from version-check.json beside that folder.\n" +
        "  --ca-dir caches the local CA and server certificate (default: the user's data folder).\n" +
        "  --config is a JSON file of further options (version check answer, echo message id, ...).";

    /// <summary>
    /// The Web defaults give camelCase names, match keys without regard to case and accept numbers
    /// written as strings.
    /// </summary>
    public static readonly JsonSerializerOptions JsonOptions = new(JsonSerializerDefaults.Web)
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
        // A misspelt key would otherwise be dropped without a word.
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>
    /// Asking for this creates the user's local data folder if it is missing, but not the subfolder
    /// named here.
    /// </summary>
    public static string DefaultCertificateDirectory =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            "gamehall", "devserver-ca");

    /// <summary>The options the arguments describe; a wrong argument throws <see cref="ArgumentException"/> with the reason.</summary>
    public static DevServerOptions Parse(IReadOnlyList<string> args)
    {
        // Names are case-sensitive, and an option given twice keeps its last value.
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            if (name is not ("--tcp-port" or "--tls-port" or "--ws-port" or "--wss-port" or "--ca-dir" or "--config"
                or "--resources" or "--https-port" or "--version-check" or "--http-port" or "--voice-port"
                or "--https-bridge-port" or "--https-voice-port"))
                throw new ArgumentException($"unknown option '{name}'");
            if (i + 1 >= args.Count) throw new ArgumentException($"option '{name}' needs a value");
            // Steps past the value as well, so "--tcp-port 5000" uses two arguments and the loop
            // goes on with the next name.
            values[name] = args[++i];
        }

        var options = new DevServerOptions();
        // Loaded only after all arguments are collected, so the command line wins even when
        // --config comes last.
        if (values.TryGetValue("--config", out var configPath)) options = LoadConfig(configPath);
        // With tcpPort 5000 in the file, no --tcp-port keeps 5000, "--tcp-port 6000" gives 6000
        // and "--tcp-port off" gives null. A certificate directory set in neither place becomes
        // the default one, so it is not null after this.
        options = options with
        {
            TcpPort = PortOr(values, "--tcp-port", options.TcpPort),
            TlsPort = PortOr(values, "--tls-port", options.TlsPort),
            WebSocketPort = PortOr(values, "--ws-port", options.WebSocketPort),
            SecureWebSocketPort = PortOr(values, "--wss-port", options.SecureWebSocketPort),
            CertificateDirectory = values.TryGetValue("--ca-dir", out var dir) ? dir : options.CertificateDirectory ?? DefaultCertificateDirectory,
            ResourceDirectory = values.TryGetValue("--resources", out var resources) ? resources : options.ResourceDirectory,
            ResourcePort = PortOr(values, "--https-port", options.ResourcePort),
            HttpBridgePort = PortOr(values, "--http-port", options.HttpBridgePort),
            VoicePort = PortOr(values, "--voice-port", options.VoicePort),
            SecureHttpBridgePort = PortOr(values, "--https-bridge-port", options.SecureHttpBridgePort),
            SecureVoicePort = PortOr(values, "--https-voice-port", options.SecureVoicePort),
            VersionCheckFile = values.TryGetValue("--version-check", out var versionCheck) ? versionCheck : options.VersionCheckFile,
        };
        try
        {
            return options.Validate();
        }
        catch (ArgumentOutOfRangeException e)
        {
            // Rewrapped as a plain ArgumentException; the message already names the setting, and
            // the first exception stays as the inner one.
            throw new ArgumentException(e.Message, e);
        }
    }

    public static DevServerOptions LoadConfig(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException($"cannot read config file '{path}': {e.Message}", e);
        }
        try
        {
            // A file holding just the JSON word null deserializes to null without a JsonException,
            // so that case is refused here.
            return JsonSerializer.Deserialize<DevServerOptions>(text, JsonOptions)
                ?? throw new ArgumentException($"config file '{path}' holds no options object");
        }
        catch (JsonException e)
        {
            throw new ArgumentException($"config file '{path}' is not valid: {e.Message}", e);
        }
    }

    /// <summary>
    /// An absent option yields the fallback, while "off" yields null, which turns the listener off
    /// even if the file gave it a port.
    /// </summary>
    private static int? PortOr(Dictionary<string, string> values, string name, int? fallback)
    {
        if (!values.TryGetValue(name, out var text)) return fallback;
        if (text is "off" or "none") return null;
        // NumberStyles.None takes digits only, so "-1", "+80" and " 80" are refused. "0" and
        // "65535" pass, and "65536" parses but fails the range test.
        if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int port)
            && port <= ushort.MaxValue)
            return port;
        throw new ArgumentException($"option '{name}' needs a port 0..65535 or 'off', not '{text}'");
    }
}
