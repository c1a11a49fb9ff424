-- What the host tells the scripts about the application and the scenes, and what it asks of them.
GameCSFuncManager = GameCSFuncManager or {}
local M = GameCSFuncManager

M.HasFocus = true
M.IsQuitting = false
M.MenuEnterType = 0
M.GameType = 0
M.SubType = 0
M.FocusListeners = M.FocusListeners or {}

-- fn(hasFocus) hears every focus change, in the order added.
function M.AddFocusListener(fn)
    table.insert(M.FocusListeners, fn)
end

function M.RemoveFocusListener(fn)
    for i = #M.FocusListeners, 1, -1 do
        if M.FocusListeners[i] == fn then
            table.remove(M.FocusListeners, i)
        end
    end
end

function M.OnApplicationFocus(hasFocus)
    M.HasFocus = hasFocus
    for _, fn in ipairs(M.FocusListeners) do
        fn(hasFocus)
    end
end

function M.OnApplicationQuit()
    M.IsQuitting = true
end

-- The menu scene was entered; the reason is the host's menu entry type.
function M.OnSceneMenuLoaded(menuEnterType)
    M.MenuEnterType = menuEnterType
end

-- The game the next game scene runs, chosen by the hall before it asks for the scene change.
function M.SetGameASubType(gameType, subType)
    M.GameType = gameType
    M.SubType = subType
end

-- Asked by the host when a game scene is entered: exactly two integers.
function M.GetGameASubType()
    return M.GameType, M.SubType
end
