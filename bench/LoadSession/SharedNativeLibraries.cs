using System.Runtime.InteropServices;

namespace GameHall.LoadSession;

/// <summary>
/// Native libraries asked for by the clients' contexts, loaded once per process and handed to every context: N
/// clients map one copy. Handles are kept for the life of the process (contexts come and go, the libraries stay).
/// </summary>
public static class SharedNativeLibraries
{
    private static readonly Dictionary<string, IntPtr> s_Handles = new(StringComparer.Ordinal);
    private static readonly object s_Gate = new();

    /// <summary>Names resolved so far (what the contexts share).</summary>
    public static IReadOnlyList<string> Names
    {
        get { lock (s_Gate) return s_Handles.Keys.ToArray(); }
    }

    /// <summary>The handle of the named library: beside the client's assemblies first, then the system's search.</summary>
    public static IntPtr Resolve(string name, string assemblyDirectory)
    {
        lock (s_Gate)
        {
            if (s_Handles.TryGetValue(name, out var handle)) return handle;
            string local = Path.Combine(assemblyDirectory, name);
            if (!(File.Exists(local) && NativeLibrary.TryLoad(local, out handle)) && !NativeLibrary.TryLoad(name, out handle))
                return IntPtr.Zero; // the runtime's own search then reports the failure
            s_Handles[name] = handle;
            return handle;
        }
    }
}
