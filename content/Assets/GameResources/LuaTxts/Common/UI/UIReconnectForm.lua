-- The reconnect form: covers the screen while the connection to the game server is lost and the host reconnects
-- by itself (every 2 seconds, for as long as it takes). GameCSFuncManager opens it when the host says the channel
-- is lost and closes it when the host says it is back; a form still loading when the channel came back closes
-- itself as it opens. It has no buttons: there is nothing to choose, the host keeps trying.
--
-- Object paths (read by tests and bots):
--   UIReconnectForm/Panel/Title, UIReconnectForm/Panel/Message, UIReconnectForm/Panel/Elapsed (seconds waited)
local UIReconnectForm = {}

-- The dots hop one after the other.
local HopSeconds, HopHeight = 0.9, 10

local find = FormKit.For("UIReconnectForm").Find

local function showElapsed(form)
    local seconds = math.floor(LuaCallCS.GetRealtime() - form.openedAt)
    if seconds == form.shownSeconds then return end
    form.shownSeconds = seconds
    local line = seconds > 0 and (LuaCallCS.GetLocalizationString("Reconnect.Attempts"):gsub("{0}", tostring(seconds))) or ""
    find(form, "Panel/Elapsed", "Label").Text = line
end

function UIReconnectForm.OnOpen(form, userData)
    form.openedAt = LuaCallCS.GetRealtime()
    form.shownSeconds = nil
    form.dots = form.dots or {
        find(form, "Panel/Spinner/Dot1").RectTransform,
        find(form, "Panel/Spinner/Dot2").RectTransform,
        find(form, "Panel/Spinner/Dot3").RectTransform,
    }
    showElapsed(form)
    if not GameCSFuncManager.ReconnectFormShown then LuaCallCS.LuaCloseForm(form.transform) end
end

function UIReconnectForm.OnUpdate(form, elapse, realElapse)
    showElapsed(form)
    local t = (LuaCallCS.GetRealtime() - form.openedAt) / HopSeconds
    for i, dot in ipairs(form.dots) do
        local phase = (t - (i - 1) / 3) % 1
        local hop = phase < 0.5 and math.sin(phase * 2 * math.pi) or 0
        LuaCallCS.SetAnchoredPositionY(dot, -hop * HopHeight)
    end
end

-- Escape does not take the form away: only the connection coming back does.
function UIReconnectForm.OnPressEscapeKey(form) end

return UIReconnectForm
