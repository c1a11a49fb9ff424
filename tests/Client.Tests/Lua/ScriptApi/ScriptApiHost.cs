using GameHall.Engine;
using GameHall.Engine.Backends.Headless;
using GameHall.Engine.UI;
using GameHall.Lua;

namespace GameHall.Tests.Lua.ScriptApi;

/// <summary>
/// The booted client with its Lua environment, one overlay canvas "ApiCanvas" (raycaster included) that sorts above
/// everything the boot made, and helpers that run script text and hand scene objects to scripts as globals.
/// </summary>
public sealed class ScriptApiHost : IDisposable
{
    public readonly LuaHostFixture Fixture = new();
    public readonly UiDriver Driver;
    public readonly SceneObject Canvas;

    public ScriptApiHost()
    {
        Driver = new UiDriver(Fixture.Client.Host);
        Canvas = SceneObject.CreateRect("ApiCanvas");
        var canvas = Canvas.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = 90000;
        Canvas.AddComponent<GraphicRaycaster>();
        Fixture.Client.Step();
    }

    public LuaEnv Env => Fixture.Env;

    /// <summary>Runs the chunk; fails the test when it raises.</summary>
    public object?[] Run(string code)
    {
        int mark = Fixture.Mark;
        var results = Env.DoStringWithResults(code);
        if (results == null) throw new Xunit.Sdk.XunitException("script failed: " + string.Join(" | ", Fixture.LinesSince(mark, LogType.Error)));
        return results;
    }

    public object? Eval(string expression) => Run("return " + expression)[0];

    public void Set(string name, object? value) => Env.SetGlobal(name, value);

    /// <summary>A rect child of the canvas centred at (x, y) with a size, hittable when it gets an image.</summary>
    public SceneObject Rect(string name, float x, float y, float w, float h, bool hittable = true, SceneObject? parent = null)
    {
        var o = SceneObject.CreateRect(name, (parent ?? Canvas).Transform);
        var rt = o.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = System.Numerics.Vector2.Zero;
        rt.AnchoredPosition = new(x, y);
        rt.SizeDelta = new(w, h);
        if (hittable) o.AddComponent<Image>().RaycastTarget = true;
        return o;
    }

    public void Step(int frames = 1) => Fixture.Client.RunFrames(frames);

    public HeadlessBackend Backend => Fixture.Client.Host.Backend;

    public void Dispose() => Fixture.Dispose();
}
