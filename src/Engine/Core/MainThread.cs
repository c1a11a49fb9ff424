using System.Diagnostics;

namespace GameHall.Engine;

/// <summary>
/// The thread that runs the frame loop, recorded when a world is built and at the start of every frame.
/// Entry points that only the main thread may use (event dispatch, UI, scripts) call <see cref="Assert"/>:
/// in debug builds a call from a receive or worker thread stops at the call, where the bug is, instead
/// of corrupting state that is never locked. Release builds compile the checks away.
/// </summary>
public static class MainThread
{
    private static int s_Id = Environment.CurrentManagedThreadId;

    /// <summary>Managed id of the main thread.</summary>
    public static int Id => Volatile.Read(ref s_Id);

    public static bool IsCurrent => Environment.CurrentManagedThreadId == Volatile.Read(ref s_Id);

    /// <summary>Makes the calling thread the main thread (the one building the world or stepping the frame).</summary>
    internal static void Record() => Volatile.Write(ref s_Id, Environment.CurrentManagedThreadId);

    [Conditional("DEBUG")]
    public static void Assert(string entryPoint) =>
        Debug.Assert(IsCurrent, $"{entryPoint} is for the main thread (thread {Id}) but was called on thread {Environment.CurrentManagedThreadId}.");
}
