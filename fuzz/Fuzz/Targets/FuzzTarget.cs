namespace GameHall.Fuzz;

/// <summary>One decoder of outside bytes under test, chosen by <see cref="Name"/> on the command line.</summary>
public interface IFuzzTarget
{
    /// <summary>The command-line name, also the folder name of its corpus and regressions.</summary>
    string Name { get; }

    /// <summary>The decoders it feeds, for the results table.</summary>
    string Decoders { get; }

    /// <summary>
    /// Decodes one input. Returns when every decoder either read it or failed with its documented error;
    /// anything else (another exception, a broken invariant) escapes and is a finding.
    /// </summary>
    void Run(byte[] data);
}

/// <summary>A decoder broke its contract in a way no exception of its own shows (a wrong result, a bad state).</summary>
public sealed class FuzzFindingException(string message) : Exception(message);

public static class FuzzTargets
{
    public static IReadOnlyList<IFuzzTarget> All { get; } = Create();

    /// <summary>New instances of every target (the Lua ones own a Lua state, which belongs to one thread).</summary>
    public static IFuzzTarget[] Create() => new IFuzzTarget[]
    {
        new PacketTarget(),
        new HostMessageTarget(),
        new DataTableTarget(),
        new VersionListTarget(),
        new AssetBundleTarget(),
        new SceneTarget(),
        new PrefabTarget(),
        new HttpEnvelopeTarget(),
        new LuaPbTarget(),
        new LuaJsonTarget(),
    };

    public static IFuzzTarget? Find(string name) => All.FirstOrDefault(t => t.Name == name);

    /// <summary>The first byte picks one of <paramref name="count"/> decoders; the rest is its input.</summary>
    public static (int Mode, byte[] Input) Split(byte[] data, int count) =>
        data.Length == 0 ? (0, data) : (data[0] % count, data[1..]);
}
