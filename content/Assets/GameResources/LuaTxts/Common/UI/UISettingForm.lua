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

local function find(form, path, componentType)
    local found = form.transform:Find(path)
    if found == nil then error("UISettingForm: the form has no '" .. path .. "'", 0) end
    return componentType and found.SceneObject:GetComponent(componentType) or found.SceneObject
end

local function text(key) return LuaCallCS.GetLocalizationString(key) end

local function showPercent(form, row, value)
    find(form, row .. "/Value", "Label").Text = string.format("%d%%", math.floor(value + 0.5))
end

local function showVibration(form, on)
    LuaCallCS.SetAnchoredPositionX(find(form, "Vibration/Switch/Knob").RectTransform, on and KnobOnX or KnobOffX)
    find(form, "Vibration/State", "Label").Text = on and text("Settings.On") or text("Settings.Off")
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
    LuaCallCS.BindMyClickEvent(find(form, "Close"), function()
        LuaCallCS.PlayUISound(1)
        LuaCallCS.LuaCloseForm(form.transform)
    end)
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
