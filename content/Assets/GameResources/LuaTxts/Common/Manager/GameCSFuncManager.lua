-- What the host tells the scripts about the application and the scenes, and what it asks of them.
GameCSFuncManager = GameCSFuncManager or {}
local M = GameCSFuncManager

-- State keeps its value when the script is loaded again (editor resource mode); only missing fields start.
local function default(key, value)
    if M[key] == nil then M[key] = value end
end
default("HasFocus", true)
default("IsQuitting", false)
default("MenuEnterType", 0)
default("GameType", 0)
default("SubType", 0)
default("FocusListeners", {})
default("ReconnectFormShown", false)
default("ReloginCount", 0)

-- What the scripts ask of the host through LuaCallCS.FireEvent (the message type), and the reasons the host
-- passes to OnSceneMenuLoaded.
M.EventType = { change_2_scene_menu = 1, change_2_scene_fighting = 2, close_launch_form = 3, open_launch_form = 4 }
M.EnterReason = { loading_enter = 1, game_over_enter = 2 }
local Sender = "GameCSFuncManager"

local function fire(msgType, param)
    LuaCallCS.FireEvent(msgType, Sender, param or "")
end

local function openForm(name)
    if not LuaCallCS.IsLoadingOrOpenedUIFormGlobal(name) then LuaCallCS.LuaOpenFormGlobal(name, nil) end
end

local function closeForm(name)
    local form = LuaFormManager.Find(name)
    if form ~= nil then LuaCallCS.LuaCloseForm(form.transform) end
end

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
    -- A volume dragged just before quitting is kept too.
    SettingsManager.Flush()
end

-- The menu scene was entered; the reason is the host's menu entry type. The hall is ready: the launch form
-- has done its work, and the hall form lists the games, or the login form comes first when nobody is logged in.
function M.OnSceneMenuLoaded(menuEnterType)
    M.MenuEnterType = menuEnterType
    fire(M.EventType.close_launch_form)
    -- Whoever asked for the scene change (a button, a server message), the game's form goes with the game.
    closeForm("UIGameForm")
    if AccountManager.IsLoggedIn() then
        openForm("UIHallForm")
    else
        openForm("UILoginForm")
    end
end

-- Asks the host for the game scene of a row of the hall's game table; it answers GetGameASubType with the row's game.
function M.EnterGame(row)
    M.SetGameASubType(row.game_type, row.sub_type)
    -- From here until the hall opens again the player is on the way into a game (its download, its scene).
    M.LeftHall = true
    fire(M.EventType.change_2_scene_fighting, string.format("%d", row.scene_id))
end

-- Asks the host for the menu scene again, the game being over.
function M.BackToMenu()
    fire(M.EventType.change_2_scene_menu, string.format("%d", M.EnterReason.game_over_enter))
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

-- The row of the hall's game table for the current game, or nil.
function M.CurrentGameRow()
    local games = DataTableLoader.GetTable("HallGame")
    for _, row in ipairs(games and games.list or {}) do
        if row.game_type == M.GameType and row.sub_type == M.SubType then return row end
    end
    return nil
end

-- The game scene and the game's scripts are in: start the game's own loop, the module "<lua_dir>.Main".
function M.GameLuaLoadedInit()
    local row = M.CurrentGameRow()
    if row == nil then
        error(string.format("no hall game for game type %d, sub type %d", M.GameType, M.SubType), 0)
    end
    M.GameStarted = row.lua_dir
    local name = row.lua_dir .. ".Main"
    GameFsmManager.Start(require(name), name)
    -- The game is on screen: the loading screen goes, the game form (title, back button) comes.
    fire(M.EventType.close_launch_form)
    closeForm("UIHallForm")
    closeForm("UILoginForm")
    openForm("UIGameForm")
end

-- Editor resource mode: a script changed on disk and was required again; the forms and the game take it.
function M.OnLuaReloaded(luaName, module)
    LuaFormManager.Reloaded(luaName, module)
    GameFsmManager.Reloaded(luaName, module)
end

-- The connection to the game server was lost; the host reconnects by itself, and the reconnect form covers the
-- screen meanwhile (the host asks again at every failed attempt: the form opens once).
function M.ShowReconnectForm()
    M.ReconnectFormShown = true
    if M.IsQuitting then return end
    openForm("UIReconnectForm")
end

-- Closes the reconnect form; one still loading closes itself when it opens (UIReconnectForm.OnOpen).
local function hideReconnectForm()
    M.ReconnectFormShown = false
    closeForm("UIReconnectForm")
end

-- Connected again, and nobody was logged in.
function M.HideReconnectForm()
    hideReconnectForm()
end

-- Connected again while logged in: the login is made again with the stored account.
function M.Relogin()
    hideReconnectForm()
    M.ReloginCount = M.ReloginCount + 1
    AccountManager.Relogin()
end
