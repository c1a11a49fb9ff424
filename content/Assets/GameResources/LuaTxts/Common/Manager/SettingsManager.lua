-- The player's settings: music, sound and voice volumes and mutes, and vibration. A change applies to the sound
-- groups at once; it is written to the persisted settings at most half a second later (a dragged slider changes every
-- frame, and each write saves the whole store) and at once by Flush (closing the form, quitting). The keys are the host's own: its launch procedure reads them and sets the sound
-- groups before anything plays, so the choice is in force from the first note of the next start.
SettingsManager = SettingsManager or {}
local M = SettingsManager

M.Music, M.Sound, M.Voice = "Music", "Sound", "Voice"

-- Per channel: the setting keys of its volume and mute (the sound channel covers the "Sound" and "UISound" groups,
-- which the script API sets together), and the script API calls that apply them.
M.Channels = {
    Music = { volumeKeys = { "Setting.MusicVolume" }, mutedKeys = { "Setting.MusicMuted" },
              setVolume = function(v) LuaCallCS.SetMusicVolume(v) end, setMute = function(m) LuaCallCS.SetMusicMute(m) end },
    Sound = { volumeKeys = { "Setting.SoundVolume", "Setting.UISoundVolume" }, mutedKeys = { "Setting.SoundMuted", "Setting.UISoundMuted" },
              setVolume = function(v) LuaCallCS.SetSoundVolume(v) end, setMute = function(m) LuaCallCS.SetSoundMute(m) end },
    Voice = { volumeKeys = { "Setting.RecordVolume" }, mutedKeys = { "Setting.RecordMuted" },
              setVolume = function(v) LuaCallCS.SetRecordVolume(v) end, setMute = function(m) LuaCallCS.SetRecordMute(m) end },
}

-- The platform bridge reads this key itself; a fresh install does not vibrate.
M.VibrationKey = "VibratingOn"
M.VibrationDefault = false
-- The feel of the switch being turned on.
M.VibrationPulseSeconds = 0.1

-- Writes that wait: key -> { kind = "float" | "bool", value }.
M.Pending = M.Pending or {}
M.PendingSince = M.PendingSince or nil
M.WriteDelaySeconds = 0.5

local function channel(name)
    local c = M.Channels[name]
    if c == nil then error("SettingsManager: no channel '" .. tostring(name) .. "'", 2) end
    return c
end

local function clamp01(v)
    v = tonumber(v) or 1
    if v ~= v then return 1 end
    return math.max(0, math.min(1, v))
end

local function later(keys, kind, value)
    for _, key in ipairs(keys) do M.Pending[key] = { kind = kind, value = value } end
    M.PendingSince = M.PendingSince or LuaCallCS.GetRealtime()
end

-- A volume from 0 to 1: a change not written yet counts, else the stored one.
function M.GetVolume(name)
    local key = channel(name).volumeKeys[1]
    local pending = M.Pending[key]
    if pending ~= nil then return pending.value end
    return clamp01(LuaCallCS.GetSettingFloat(key, 1))
end

function M.IsMuted(name)
    local key = channel(name).mutedKeys[1]
    local pending = M.Pending[key]
    if pending ~= nil then return pending.value end
    return LuaCallCS.GetSettingBool(key, false)
end

function M.SetVolume(name, volume)
    local c = channel(name)
    volume = clamp01(volume)
    c.setVolume(volume)
    later(c.volumeKeys, "float", volume)
end

function M.SetMuted(name, muted)
    local c = channel(name)
    muted = muted == true
    c.setMute(muted)
    later(c.mutedKeys, "bool", muted)
end

function M.IsVibrationOn()
    return LuaCallCS.GetSettingBool(M.VibrationKey, M.VibrationDefault)
end

-- Stored at once (the bridge reads it on every vibration); switching on gives a short pulse to feel it by.
-- Without a native layer the pulse does nothing.
function M.SetVibration(on)
    LuaCallCS.SetSettingBool(M.VibrationKey, on == true)
    if on then LuaCallCS.Vibrate(M.VibrationPulseSeconds) else LuaCallCS.VibrateCancel() end
end

-- Writes every waiting change now.
function M.Flush()
    local pending = M.Pending
    M.Pending = {}
    M.PendingSince = nil
    for key, entry in pairs(pending) do
        if entry.kind == "float" then LuaCallCS.SetSettingFloat(key, entry.value)
        else LuaCallCS.SetSettingBool(key, entry.value) end
    end
end

-- Writes the waiting changes half a second after the first of them; called every frame by whoever changes them.
function M.Update()
    if M.PendingSince ~= nil and LuaCallCS.GetRealtime() - M.PendingSince >= M.WriteDelaySeconds then M.Flush() end
end

return M
