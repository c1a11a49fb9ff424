using System.Buffers.Binary;
using Game;
using GameHall.ContentBuilder.Tables;
using GameHall.Engine;
using GameHall.Framework;
using GameHall.TestSupport;

namespace GameHall.Tests.Audio;

/// <summary>
/// The booted client (0.1 s frames) over a content folder of the compiled sample tables, generated WAV files at
/// the sound, music and UI sound addresses, and plain entity prefabs; the data modules are loaded. The boot chain
/// waits in the connect procedure (no server), after the launch procedure has made the four sound groups.
/// </summary>
public abstract class SoundClientFixture : IDisposable
{
    private readonly ContentFolders.TempFolder m_Content = ContentFolders.NewTemp();
    protected readonly ClientHarness Client;

    /// <param name="tableEdit">A text replacement in one host table's text form (a table broken on purpose).</param>
    protected SoundClientFixture(Action<PreferenceStore>? storedSettings = null, (string Table, string From, string To)? tableEdit = null)
    {
        using (var copy = ContentFolders.CopyOfContentTables())
        {
            if (tableEdit is { } edit)
            {
                string path = Path.Combine(copy.Tables, edit.Table + TableCompiler.TextExtension);
                string text = File.ReadAllText(path);
                Assert.Contains(edit.From, text);
                File.WriteAllText(path, text.Replace(edit.From, edit.To, StringComparison.Ordinal));
            }
            Assert.Empty(TableCompiler.Check(copy.Path, out var tables));
            foreach (var table in tables) Write(table.OutputPath, table.Bytes);
        }
        // Short tones of known length at the addresses the tables name (the builder's own sounds are longer).
        foreach (var (name, seconds) in new[] { ("Music/Hall", 3f), ("Games/Dice/Music/Dice", 3f), ("Games/Gomoku/Music/Gomoku", 3f),
                     ("Games/Dice/Sounds/DiceRoll", 0.5f), ("Games/Gomoku/Sounds/StonePlaced", 0.5f), ("Games/Dice/Sounds/ChipPlaced", 0.5f),
                     ("Sounds/Win", 0.5f), ("Sounds/Lose", 0.5f), ("UISounds/ButtonClick", 0.3f), ("UISounds/PopupOpen", 0.3f) })
            Write($"Assets/GameResources/{name}.wav", Wav(seconds));
        foreach (var name in new[] { "Entities/DiceTable", "Entities/Die", "Entities/DiceRoomSetting", "Games/Gomoku/Entities/GomokuBlackStone",
                     "Games/Gomoku/Entities/GomokuWhiteStone", "Games/Gomoku/Entities/GomokuLastMove" })
            Write($"Assets/GameResources/{name}.prefab", System.Text.Encoding.UTF8.GetBytes($$"""{ "prefab": 1, "root": { "name": "{{Path.GetFileName(name)}}" } }"""));

        Client = new ClientHarness(config =>
        {
            config.Framework.EditorResourceMode = true;
            config.Framework.EditorContentRoot = m_Content.Path;
            config.Framework.EditorAddressPrefix = null;
        }, storedSettings, frameSeconds: 0.1);
        Assert.True(Client.RunUntil(() => GameEntry.Sound?.GetSoundGroup("Record") != null, 30), "the launch procedure made no sound groups");
        var data = GameEntry.Data!;
        data.PreLoadAllData();
        var modules = data.GetAllData().Cast<Game.Data.DataBase>().ToArray();
        Assert.True(Client.RunUntil(() => modules.All(m => m.IsPreloadReady), 30));
        data.LoadAllData();
    }

    protected static SoundComponent Sound => GameEntry.Sound!;

    private void Write(string relative, byte[] bytes)
    {
        string path = Path.Combine(m_Content.Path, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    protected static byte[] Wav(float seconds, int rate = 8000)
    {
        int n = (int)(seconds * rate);
        var wav = new byte[44 + n * 2];
        var s = wav.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], wav.Length - 8);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], n * 2);
        for (int i = 0; i < n; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)(8000 * Math.Sin(i * 0.1)));
        return wav;
    }

    /// <summary>The source of the agent holding the sound with this serial id.</summary>
    protected static AudioSource SourceOf(int serialId)
    {
        var agent = Sound.GetSoundAgent(serialId) ?? throw new InvalidOperationException($"no agent holds sound {serialId}");
        return ((ExtendSoundAgentHelper)agent.Helper).AudioSource!;
    }

    protected bool Warned(string message) => Client.Lines.Any(l => l.Type == LogType.Warning && l.Message == message);
    protected bool Errored(string message) => Client.Lines.Any(l => l.Type == LogType.Error && l.Message == message);

    public void Dispose()
    {
        Client.Dispose();
        m_Content.Dispose();
        GC.SuppressFinalize(this);
    }
}
