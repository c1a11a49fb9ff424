namespace Game;

/// <summary>
/// The phone app's activity as the engine's Java-object bridge exposes it: named methods called with
/// Java-typed arguments (int, long, string, long[]), some with a typed result.
/// </summary>
public interface INativeActivity
{
    void Call(string methodName, params object[] args);

    T Call<T>(string methodName, params object[] args);
}
