/*
 * Checks how arguments become a CommandLine value, where the default data folder lies and how a
 * boot configuration file is loaded. The parsing and folder tests work on plain strings. The
 * configuration tests read real files: two written to a temporary folder, and the one the client
 * ships with. The names in the shipped file are looked up by reflection in the assembly of
 * GameEntry, so renaming a procedure or data type without editing the configuration fails here.
 */
using Game;

namespace GameHall.Tests.App;

public class CommandLineTests
{
    [Fact]
    public void EveryOptionIsRead()
    {
        Assert.True(CommandLine.TryParse(new[] { "--headless", "--frames", "5", "--data-dir", "d", "--config", "c.json" }, out var o, out _));
        // The whole value is compared, so an option that also disturbed another setting would
        // fail, not only one that was not read.
        Assert.Equal(new CommandLine { Headless = true, Frames = 5, DataDir = "d", ConfigPath = "c.json" }, o);
        Assert.True(CommandLine.TryParse(new[] { "--frames", "120", "--screenshot", "shot.png" }, out o, out _));
        Assert.Equal(new CommandLine { Frames = 120, ScreenshotPath = "shot.png" }, o);
        Assert.True(CommandLine.TryParse(new[] { "--uncapped", "--frames", "300" }, out o, out _));
        Assert.Equal(new CommandLine { Frames = 300, Uncapped = true }, o);
        Assert.True(CommandLine.TryParse(new[] { "--help" }, out o, out _));
        Assert.True(o.Help);
    }

    /// <summary>
    /// The first string is the expected message and the rest are the arguments. In the
    /// "--data-dir", "--headless" case the next option is not swallowed as the value. The
    /// screenshot conflict is given in both orders because it must not depend on which option comes
    /// first.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--window'.", "--window")]
    [InlineData("unknown option 'extra'.", "extra")]
    [InlineData("--frames needs a value.", "--frames")]
    [InlineData("--frames needs a positive whole number, not '0'.", "--frames", "0")]
    [InlineData("--frames needs a positive whole number, not '-3'.", "--frames", "-3")]
    [InlineData("--data-dir needs a value.", "--data-dir", "--headless")]
    [InlineData("--config needs a value.", "--config")]
    [InlineData("--screenshot needs a value.", "--screenshot")]
    [InlineData("--screenshot needs the window; it can not be combined with --headless.", "--headless", "--screenshot", "s.png")]
    [InlineData("--screenshot needs the window; it can not be combined with --headless.", "--screenshot", "s.png", "--headless")]
    public void BadArgumentsAreRefusedWithAMessage(string message, params string[] args)
    {
        Assert.False(CommandLine.TryParse(args, out _, out var error));
        Assert.Equal(message, error);
    }

    /// <summary>
    /// Only an absolute path is taken from the variable; a relative, empty or null one falls back
    /// to .local/share under the home folder.
    /// </summary>
    [Theory]
    [InlineData("/xdg", "/xdg/gamehall")]
    [InlineData("relative/ignored", "/home/u/.local/share/gamehall")]
    [InlineData("", "/home/u/.local/share/gamehall")]
    [InlineData(null, "/home/u/.local/share/gamehall")]
    public void TheDefaultDataFolderIsTheXdgDataHome(string? xdg, string expected)
    {
        Assert.Equal(expected, CommandLine.DefaultDataDir(xdg, "/home/u"));
    }

    [Fact]
    public void TheBootConfigurationRefusesUnknownKeysAndResolvesPathsFromItsFolder()
    {
        string folder = Path.Combine(Path.GetTempPath(), "gamehall-boot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string good = Path.Combine(folder, "good.json");
            // The comma before the closing brace is deliberate: the loader has to accept a
            // trailing comma.
            File.WriteAllText(good, """{ "resourceMode": "Package", "builtin": { "buildInfo": "b/info.json" }, "procedures": ["Game.ProcedureLaunch"], }""");
            var config = BootConfiguration.Load(good);
            Assert.Equal(GameHall.Framework.ResourceMode.Package, config.ResourceMode);
            // A relative path counts from the folder of the configuration file, not from the
            // working directory.
            Assert.Equal(Path.Combine(folder, "b", "info.json"), config.Resolve(config.Builtin.BuildInfo));

            string bad = Path.Combine(folder, "bad.json");
            // The misspelt key sits one level down, so the refusal has to reach nested objects and
            // name the key.
            File.WriteAllText(bad, """{ "framework": { "frameRat": 30 } }""");
            var e = Assert.Throws<BootConfigurationException>(() => BootConfiguration.Load(bad));
            Assert.Contains("frameRat", e.Message);
            Assert.Throws<BootConfigurationException>(() => BootConfiguration.Load(Path.Combine(folder, "none.json")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void TheShippedConfigurationListsEveryProcedureAndModuleThatExists()
    {
        var config = BootConfiguration.Load(BootConfiguration.DefaultPath);
        Assert.All(config.Procedures, name => Assert.NotNull(typeof(GameEntry).Assembly.GetType(name)));
        Assert.All(config.DataItems, name => Assert.NotNull(typeof(GameEntry).Assembly.GetType(name)));
        Assert.Contains(config.EntranceProcedure, config.Procedures);
        // The order of the data items matters here: this one must stay first.
        Assert.Equal("Game.Data.DataAssetsPath", config.DataItems[0]);
        Assert.True(File.Exists(config.Resolve(config.Builtin.BuildInfo)));
        Assert.True(File.Exists(config.Resolve(config.Builtin.DefaultDictionary)));
    }
}
