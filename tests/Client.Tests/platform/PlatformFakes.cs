/*
 * Stands in for the native side of the platform bridge. One fake logs activity calls and replies
 * from tables; the other supplies settings, screen values and the activity to hand out. A test
 * fills Answers, Failing, Settings and Activity first, runs the code, then reads Calls and
 * Lookups.
 */
using Game;

namespace GameHall.Tests;

/// <summary>Records every call the bridge makes and answers typed calls from a table.</summary>
public sealed class RecordingActivity : INativeActivity
{
    public List<(string Method, object[] Args, Type? Result)> Calls { get; } = new();
    public Dictionary<string, object?> Answers { get; } = new();
    public HashSet<string> Failing { get; } = new();

    public void Call(string methodName, params object[] args)
    {
        // Logged before the failure check, so a call that throws still appears in Calls.
        Calls.Add((methodName, args, null));
        if (Failing.Contains(methodName)) throw new InvalidOperationException("native failure");
    }

    public T Call<T>(string methodName, params object[] args)
    {
        Calls.Add((methodName, args, typeof(T)));
        if (Failing.Contains(methodName)) throw new InvalidOperationException("native failure");
        // A method without an answer yields default(T). A stored value type must match T exactly:
        // a boxed int asked for as long throws InvalidCastException.
        return Answers.TryGetValue(methodName, out var answer) ? (T)answer! : default!;
    }

    public IEnumerable<string> Methods => Calls.Select(c => c.Method);
}

public sealed class FakePlatformHost : IPlatformHost
{
    public bool IsOutApp { get; set; }
    public int ScreenWidth { get; set; } = 2400;
    public Dictionary<string, bool> Settings { get; } = new();
    public INativeActivity? Activity { get; set; }
    public int Lookups { get; private set; }

    public bool GetBool(string key, bool defaultValue) => Settings.TryGetValue(key, out bool value) ? value : defaultValue;

    public INativeActivity? FindCurrentActivity()
    {
        Lookups++;
        return Activity;
    }
}
