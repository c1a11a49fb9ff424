using System.Reflection;
using System.Runtime.Loader;

namespace GameHall.LoadSession;

/// <summary>
/// One client's own collectible load context. The client, framework, engine and Lua assemblies (and the session
/// driver that names them) are loaded afresh from the build's folder, so each context has its own registry, script
/// API, world and Lua runtime; everything else (the base library, protobuf, hashing, the servers' code) comes from
/// the default context and is shared. Native libraries are resolved once for the whole process.
/// </summary>
public sealed class ClientLoadContext : AssemblyLoadContext
{
    /// <summary>The assemblies that hold per-client static state, loaded once per context.</summary>
    public static readonly IReadOnlySet<string> PerClientAssemblies = new HashSet<string>(StringComparer.Ordinal)
    {
        "gamehall", "GameHall.Framework", "GameHall.Engine", "GameHall.Lua", "GameHall.LoadSession",
    };

    private readonly string m_Directory;

    public ClientLoadContext(string name, string assemblyDirectory) : base(name, isCollectible: true)
    {
        m_Directory = assemblyDirectory;
    }

    /// <summary>The folder the build put this assembly in, which holds the client's assemblies too.</summary>
    public static string DefaultDirectory => Path.GetDirectoryName(typeof(ClientLoadContext).Assembly.Location) ?? AppContext.BaseDirectory;

    protected override Assembly? Load(AssemblyName assemblyName)
    {
        if (assemblyName.Name == null || !PerClientAssemblies.Contains(assemblyName.Name)) return null;
        // The driver always from beside the host; the client's assemblies from the folder given (another build of them).
        string folder = assemblyName.Name == "GameHall.LoadSession" ? DefaultDirectory : m_Directory;
        return LoadFromAssemblyPath(Path.Combine(folder, assemblyName.Name + ".dll"));
    }

    protected override IntPtr LoadUnmanagedDll(string unmanagedDllName) => SharedNativeLibraries.Resolve(unmanagedDllName, m_Directory);
}
