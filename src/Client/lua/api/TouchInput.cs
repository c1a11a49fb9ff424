using System.Numerics;
using GameHall.Engine;

namespace Game;

/// <summary>
/// The first touch as the script API sees it. Touches are the further pointers (1 and up) of the input; the
/// first touch is the lowest-numbered one that is down or came up in this frame.
/// </summary>
internal static class TouchInput
{
    /// <summary>The first touch, when it went down in this frame, and where.</summary>
    public static bool TryTouchBegan(out Vector2 position) => TryFirstTouch(InputEventKind.PointerDown, out position);

    /// <summary>The first touch, when it came up in this frame, and where.</summary>
    public static bool TryTouchEnded(out Vector2 position) => TryFirstTouch(InputEventKind.PointerUp, out position);

    private static bool TryFirstTouch(InputEventKind kind, out Vector2 position)
    {
        position = default;
        var input = World.Input;
        int first = int.MaxValue;
        // Enumerating the interface allocates; without touches down (a desktop) there is nothing to enumerate.
        if (input.Touches.Count > 0)
        {
            foreach (var (pointer, _) in input.Touches) first = Math.Min(first, pointer);
        }
        var events = input.Events;
        for (int i = 0; i < events.Count; i++)
        {
            if (events[i].Kind == InputEventKind.PointerUp && events[i].Pointer > 0) first = Math.Min(first, events[i].Pointer);
        }
        if (first == int.MaxValue) return false;
        for (int i = events.Count - 1; i >= 0; i--)
        {
            var e = events[i];
            if (e.Pointer != first || e.Kind != kind) continue;
            position = e.Position;
            return true;
        }
        return false;
    }
}
