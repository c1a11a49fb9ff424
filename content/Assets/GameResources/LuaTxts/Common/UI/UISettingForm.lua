-- The settings form, opened from the hall's settings button: music, sound and voice volume (sliders from 0 to 100)
-- with a mute toggle each, and the vibration switch. Every change applies at once and is kept across restarts
-- (SettingsManager): written within half a second, and at once when the form closes or the application quits.
--
-- Object paths (clicked and dragged by tests and bots):
--   UISettingForm/Music/Slider, UISettingForm/Music/Mute, UISettingForm/Music/Value (the percentage shown)
--   UISettingForm/Sound/Slider, UISettingForm/Sound/Mute, UISettingForm/Sound/Value
--   UISettingForm/Voice/Slider, UISettingForm/Voice/Mute, UISettingForm/Voice/Value
--   UISettingForm/Vibration/Switch, UISettingForm/Vibration/State
--   UISettingForm/Close
local UISettingForm = {}

UISettingForm.Rows = { SettingsManager.Music, SettingsManager.Sound, SettingsManager.Voice }

-- Where the switch's knob sits, off and on.
local KnobOffX, KnobOnX = -24, 24

local Kit = FormKit.For("UISettingForm")
local find, setText, text = Kit.Find, Kit.SetText, FormKit.Text

local function showPercent(form, row, value)
    setText(form, row .. "/Value", string.format("%d%%", math.floor(value + 0.5)))
end

local function showVibration(form, on)
    LuaCallCS.SetAnchoredPositionX(find(form, "Vibration/Switch/Knob").RectTransform, on and KnobOnX or KnobOffX)
    setText(form, "Vibration/State", on and text("Settings.On") or text("Settings.Off"))
end

function UISettingForm.OnOpen(form, userData)
    LuaCallCS.PlayUISound(2)
    -- The controls show what is stored; setting them sends no change back.
    for _, row in ipairs(UISettingForm.Rows) do
        local value = SettingsManager.GetVolume(row) * 100
        find(form, row .. "/Slider", "Slider"):SetValueWithoutNotify(value)
        find(form, row .. "/Mute", "Toggle"):SetIsOnWithoutNotify(SettingsManager.IsMuted(row))
        showPercent(form, row, value)
    end
    local vibration = SettingsManager.IsVibrationOn()
    find(form, "Vibration/Switch", "Toggle"):SetIsOnWithoutNotify(vibration)
    showVibration(form, vibration)
    if form.bound then return end
    form.bound = true
    for _, row in ipairs(UISettingForm.Rows) do
        LuaCallCS.BindSliderChanged(find(form, row .. "/Slider"), function(_, value)
            SettingsManager.SetVolume(row, value / 100)
            showPercent(form, row, value)
        end)
        LuaCallCS.BindToggleChanged(find(form, row .. "/Mute"), function(_, on)
            LuaCallCS.PlayUISound(1)
            SettingsManager.SetMuted(row, on)
        end)
    end
    LuaCallCS.BindToggleChanged(find(form, "Vibration/Switch"), function(_, on)
        LuaCallCS.PlayUISound(1)
        SettingsManager.SetVibration(on)
        showVibration(form, on)
    end)
    Kit.Bind(form, "Close", function() LuaCallCS.LuaCloseForm(form.transform) end, true)
end

function UISettingForm.OnUpdate(form, elapse, realElapse)
    SettingsManager.Update()
end

function UISettingForm.OnPressEscapeKey(form)
    LuaCallCS.LuaCloseForm(form.transform)
end

function UISettingForm.OnClose(form)
    SettingsManager.Flush()
end

return UISettingForm
