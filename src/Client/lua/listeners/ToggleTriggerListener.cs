using GameHall.Engine;
using GameHall.Engine.UI;
using GameHall.Lua;

namespace Game;

/// <summary>The object's toggle state changes to Lua. Taking over the toggle removes the value listeners code had added.</summary>
public sealed class ToggleTriggerListener : Behaviour
{
    private LuaFunction? m_OnValueChanged;

    public LuaFunction? onValueChanged { get => m_OnValueChanged; set => ListenerFunction.Replace(ref m_OnValueChanged, value); }

    public void Attach(Toggle toggle)
    {
        toggle.OnValueChanged.RemoveAllListeners();
        toggle.OnValueChanged.AddListener(HandleValueChanged);
    }

    private void HandleValueChanged(bool isOn) => m_OnValueChanged?.Call(SceneObject, isOn);

    protected override void OnDestroy() => onValueChanged = null;
}
