using GameHall.Engine;
using GameHall.Engine.UI;
using GameHall.Lua;

namespace Game;

/// <summary>The object's slider value changes to Lua. Taking over the slider removes the value listeners code had added.</summary>
public sealed class SliderTriggerListener : Behaviour
{
    private LuaFunction? m_OnValueChanged;

    public LuaFunction? onValueChanged { get => m_OnValueChanged; set => ListenerFunction.Replace(ref m_OnValueChanged, value); }

    public void Attach(Slider slider)
    {
        slider.OnValueChanged.RemoveAllListeners();
        slider.OnValueChanged.AddListener(HandleValueChanged);
    }

    private void HandleValueChanged(float value) => m_OnValueChanged?.Call(SceneObject, value);

    protected override void OnDestroy() => onValueChanged = null;
}
