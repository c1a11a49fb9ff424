-- The hall form: the player's nickname and coins (AccountManager, from the server's player-info answer), and one
-- button per enabled game of the hall's game table, in table order, made from the form's hidden
-- "Games/GameTemplate" and named after the game's folder ("Games/Dice"). Each button shows its game's download
-- state: downloaded, or a bar with the percentage while the game's resource group downloads. A click enters it.
-- The top bar opens the notice board (a red dot while a notice is unread) and the settings.
--
-- Object paths (clicked by tests and bots):
--   UIHallForm/Games/<lua_dir> (UIHallForm/Games/Dice ...)   enter a game; State, Progress/Fill show its download
--   UIHallForm/TopBar/Player/Nickname, UIHallForm/TopBar/Player/Coins
--   UIHallForm/TopBar/Notices (Unread: the red dot), UIHallForm/TopBar/Settings
local UIHallForm = {}

local ButtonSpacing = 360

local Kit = FormKit.For("UIHallForm")
local child, setText, text = Kit.Child, Kit.SetText, FormKit.Text

-- A button for the game row at position i of n, under the games' container.
local function makeButton(form, row, i, n)
    local games = child(form.transform, "Games")
    local template = child(games, "GameTemplate").SceneObject
    local button = LuaCallCS.Instantiate(template, games)
    button.Name = row.lua_dir
    button:SetActive(true)
    LuaCallCS.SetAnchoredPosition(button.RectTransform, (i - (n + 1) / 2) * ButtonSpacing, 0)
    setText(button.Transform, "Name", row.name)
    setText(button.Transform, "Icon/Text", row.name ~= "" and utf8.char(utf8.codepoint(row.name, 1)) or "")
    LuaCallCS.BindMyClickEvent(button, function() UIHallForm.Choose(form, i, true) end)
    return button
end


function UIHallForm.ShowPlayer(form, player)
    setText(form.transform, "TopBar/Player/Nickname", player and player.nickname or "")
    setText(form.transform, "TopBar/Player/Coins", player and text("Hall.Coins"):gsub("{0}", tostring(player.coins)) or "")
end

-- The download state of the game at position i: "downloaded", "downloading" with the done fraction, or "missing".
function UIHallForm.DownloadState(form, i)
    local row = form.games[i]
    -- The host writes a line for every progress question: ask only while the game downloads.
    local info = LuaCallCS.IsGameResourceDownloading(row.game_type, row.sub_type)
        and LuaCallCS.GetGameResourceDownloadInfo(row.game_type, row.sub_type)
    if info and info.isDownloadExist then
        local total = info.TotalDownLoadlength
        local done = total > 0 and info.currentLength / total or 0
        return "downloading", math.max(0, math.min(1, done))
    end
    if LuaCallCS.IsGameResourceDownloaded(row.game_type, row.sub_type) then return "downloaded", 1 end
    return "missing", 0
end

-- Redraws a button's state line and bar only when what it shows changed.
local function showDownload(form, i)
    local button = form.buttons[i]
    if LuaCallCS.IsNull(button) then return end
    local state, done = UIHallForm.DownloadState(form, i)
    local percent = math.floor(done * 100)
    local shown = form.shownStates[i]
    if shown ~= nil and shown.state == state and shown.percent == percent then return end
    form.shownStates[i] = { state = state, percent = percent }
    local line
    if state == "downloading" then
        line = (text("Hall.Downloading"):gsub("{0}", tostring(percent)))
    elseif state == "downloaded" then
        line = text("Hall.Downloaded")
    else
        line = text("Hall.NotDownloaded")
    end
    setText(button.Transform, "State", line)
    local bar = child(button.Transform, "Progress")
    bar.SceneObject:SetActive(state == "downloading")
    child(bar, "Fill").SceneObject:GetComponent("Image").FillAmount = done
end

-- Download states are looked at a few times a second, which is as often as a bar needs to move.
local RefreshSeconds = 0.25

function UIHallForm.OnUpdate(form, elapse, realElapse)
    form.sinceRefresh = (form.sinceRefresh or 0) + realElapse
    if form.sinceRefresh < RefreshSeconds then return end
    form.sinceRefresh = 0
    for i = 1, #(form.buttons or {}) do showDownload(form, i) end
    UIHallForm.EnterWhenDownloaded(form)
end

-- The notice button's red dot: shown while the board holds a notice the player has not seen.
function UIHallForm.ShowUnread(form)
    child(form.transform, "TopBar/Notices/Unread").SceneObject:SetActive(NoticeManager.HasUnread())
end

local function bindTopBar(form)
    if form.topBarBound then return end
    form.topBarBound = true
    Kit.Bind(form, "TopBar/Settings", function()
        if not LuaCallCS.IsLoadingOrOpenedUIFormGlobal("UISettingForm") then LuaCallCS.LuaOpenFormGlobal("UISettingForm", nil) end
    end, true)
    Kit.Bind(form, "TopBar/Notices", function()
        if not LuaCallCS.IsLoadingOrOpenedUIFormGlobal("UINoticeForm") then LuaCallCS.LuaOpenFormGlobal("UINoticeForm", nil) end
    end, true)
end

function UIHallForm.OnOpen(form, userData)
    GameCSFuncManager.LeftHall = false
    form.pending = nil
    bindTopBar(form)
    form.games = {}
    local games = DataTableLoader.GetTable("HallGame")
    for _, row in ipairs(games and games.list or {}) do
        if row.enabled then table.insert(form.games, row) end
    end
    -- A pooled form instance opens again with the buttons it made before.
    form.buttons = form.buttons or {}
    for _, button in ipairs(form.buttons) do
        -- Destroyed at the end of the frame: hidden at once, so the new button of the same name is the one found.
        if not LuaCallCS.IsNull(button) then
            button:SetActive(false)
            button:Destroy()
        end
    end
    form.buttons = {}
    form.shownStates = {}
    for i, row in ipairs(form.games) do
        form.buttons[i] = makeButton(form, row, i, #form.games)
        showDownload(form, i)
    end
    UIHallForm.ShowPlayer(form, AccountManager.Player)
    form.playerListener = form.playerListener or function(player) UIHallForm.ShowPlayer(form, player) end
    AccountManager.RemovePlayerListener(form.playerListener)
    AccountManager.AddPlayerListener(form.playerListener)
    form.noticeListener = form.noticeListener or function() if form.isOpen then UIHallForm.ShowUnread(form) end end
    NoticeManager.RemoveListener(form.noticeListener)
    NoticeManager.AddListener(form.noticeListener)
    UIHallForm.ShowUnread(form)
    -- Coins change in the games and notices come out: every visit to the hall asks for both again.
    if AccountManager.IsLoggedIn() then
        AccountManager.AskPlayerInfo()
        NoticeManager.Ask()
    end
end

function UIHallForm.OnClose(form)
    form.chosen = nil
    if form.playerListener ~= nil then AccountManager.RemovePlayerListener(form.playerListener) end
    if form.noticeListener ~= nil then NoticeManager.RemoveListener(form.noticeListener) end
end

-- The names of the listed games, in order.
function UIHallForm.Names(form)
    local names = {}
    for i, row in ipairs(form.games or {}) do names[i] = row.name end
    return names
end

-- The hall's own pop-ups, which belong over the hall and not over a game.
local HallPopups = { "UINoticeForm", "UISettingForm" }

local function enter(form, row)
    form.pending = nil
    for _, name in ipairs(HallPopups) do
        local popup = LuaFormManager.Find(name)
        if popup ~= nil then LuaCallCS.LuaCloseForm(popup.transform) end
    end
    LuaCallCS.LuaCloseForm(form.transform)
    GameCSFuncManager.EnterGame(row)
end

-- Chooses the listed game at that position and answers its scene id (nil for a position not listed). With
-- enter, a downloaded game is entered at once: the hall form closes and the host is asked for the game's scene.
-- A game not on the machine yet is downloaded first, in the hall, where its button shows the bar; it is entered
-- when its group is in (the last game clicked wins).
function UIHallForm.Choose(form, index, enter_)
    local row = form.games and form.games[index]
    if row == nil then return nil end
    form.chosen = row
    GameCSFuncManager.SetGameASubType(row.game_type, row.sub_type)
    if enter_ then
        if LuaCallCS.IsGameResourceDownloaded(row.game_type, row.sub_type) then
            enter(form, row)
        else
            form.pending = index
            if not LuaCallCS.IsGameResourceDownloading(row.game_type, row.sub_type) then
                LuaCallCS.DownloadGameResource(row.game_type, row.sub_type)
            end
            showDownload(form, index)
        end
    end
    return row.scene_id
end

-- Enters the game the player chose once its download is in.
function UIHallForm.EnterWhenDownloaded(form)
    local row = form.pending and form.games[form.pending]
    if row ~= nil and LuaCallCS.IsGameResourceDownloaded(row.game_type, row.sub_type) then
        GameCSFuncManager.SetGameASubType(row.game_type, row.sub_type)
        enter(form, row)
    end
end

return UIHallForm
