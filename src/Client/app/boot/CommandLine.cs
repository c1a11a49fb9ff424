/*
 * Turns the argument list into an immutable record of options and works out where persistent data
 * goes. TryParse walks the list once, replacing the record with a changed copy for each option it
 * accepts, and TakeValue fetches the following argument for options that need one. The check that
 * involves two options waits until the walk is done. ResolveDataDir works on the parsed record and
 * falls back to DefaultDataDir when no folder was given.
 */
using System.Globalization;

namespace Game;

/// <summary>The options of the <c>gamehall</c> executable.</summary>
public sealed record CommandLine
{
    /// <summary>
    /// TryParse does not read this text, so a new or renamed option has to be changed both here and
    /// in its switch.
    /// </summary>
    public const string Usage =
        """
        Usage: gamehall [options]

        Options:
          --headless          run without a window (the default is the window, which needs a display)
          --frames N          exit after N frames
          --screenshot FILE   save the window as a PNG after the last frame (not with --headless)
          --uncapped          draw frames as fast as they come (no frame-rate cap) from the third frame on, and
                              say at the end how many were drawn in how long (for measuring the frame rate)
          --data-dir DIR      persistent data folder (preferences, logs, downloads);
                              default $XDG_DATA_HOME/gamehall or ~/.local/share/gamehall
          --config FILE       boot configuration (default: boot.json beside the executable)
          --help              show this text and exit
        """;

    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public string? DataDir { get; init; }
    public string? ConfigPath { get; init; }
    public string? ScreenshotPath { get; init; }
    public bool Help { get; init; }
    public bool Uncapped { get; init; }

    /// <summary>Parses the arguments; false with a message for an unknown option or a missing or bad value.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out CommandLine options, out string error)
    {
        options = new CommandLine();
        error = string.Empty;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--help":
                case "-h":
                    // Parsing goes on after this, so an unknown option later in the list still
                    // makes the call fail even when help was asked for.
                    options = options with { Help = true };
                    break;
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--uncapped":
                    options = options with { Uncapped = true };
                    break;
                case "--frames":
                    if (!TakeValue(args, ref i, arg, out var frames, out error)) return false;
                    // NumberStyles.None admits digits only, so '+5' and '-5' fail, as does
                    // 2147483648, which overflows int; 0 parses but is caught by the second test.
                    if (!int.TryParse(frames, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
                    {
                        error = $"--frames needs a positive whole number, not '{frames}'.";
                        return false;
                    }
                    options = options with { Frames = n };
                    break;
                case "--data-dir":
                    if (!TakeValue(args, ref i, arg, out var dir, out error)) return false;
                    options = options with { DataDir = dir };
                    break;
                case "--config":
                    if (!TakeValue(args, ref i, arg, out var file, out error)) return false;
                    options = options with { ConfigPath = file };
                    break;
                case "--screenshot":
                    if (!TakeValue(args, ref i, arg, out var shot, out error)) return false;
                    options = options with { ScreenshotPath = shot };
                    break;
                default:
                    error = $"unknown option '{arg}'.";
                    return false;
            }
        }
        // Tested after the loop so that the two options are caught in either order.
        if (options.Headless && options.ScreenshotPath != null)
        {
            error = "--screenshot needs the window; it can not be combined with --headless.";
            return false;
        }
        return true;
    }

    /// <summary>The persistent data folder: the option, else the XDG data home's "gamehall" folder.</summary>
    public string ResolveDataDir()
    {
        // A relative folder is resolved against the current directory at the time of the call; an
        // empty string counts as not given.
        if (!string.IsNullOrEmpty(DataDir)) return Path.GetFullPath(DataDir);
        return DefaultDataDir(Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
    }

    /// <summary>XDG: a relative XDG_DATA_HOME is invalid and ignored.</summary>
    public static string DefaultDataDir(string? xdgDataHome, string home)
    {
        // On Linux '/data' gives '/data/gamehall', while 'data', empty or null gives
        // '.local/share/gamehall' under home.
        if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome)) return Path.Combine(xdgDataHome, "gamehall");
        return Path.Combine(home, ".local", "share", "gamehall");
    }

    private static bool TakeValue(IReadOnlyList<string> args, ref int i, string option, out string value, out string error)
    {
        // A following argument that starts with two dashes is read as the next option, so
        // '--data-dir --headless' fails. A single dash passes: '--data-dir -h' takes '-h' as the
        // folder.
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = string.Empty;
            error = $"{option} needs a value.";
            return false;
        }
        // Advancing the caller's index through ref makes the loop skip the value, which would
        // otherwise be taken for an unknown option.
        value = args[++i];
        error = string.Empty;
        return true;
    }
}
