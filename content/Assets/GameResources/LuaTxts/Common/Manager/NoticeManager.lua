-- The server's notice board: asks for the notices (CSNotices 22, answered by SCNotices 222), keeps them newest
-- first and remembers, in the settings, the newest notice the player has seen. After each login the board opens
-- by itself once when there is a notice the player has not seen.
NoticeManager = NoticeManager or {}
local M = NoticeManager

M.MsgNotices, M.MsgNoticesAnswer = 22, 222
M.LastSeenKey = "Notice.LastSeenId"

-- nil until the first answer: a list of { id, title, content, publish_time } with the newest first.
M.Notices = M.Notices
-- The result code of the last refused answer, nil after a good one.
M.Failure = M.Failure
-- fn() hears each answer, in the order added.
M.Listeners = M.Listeners or {}
-- Armed by a login, spent by the next answer.
M.AutoShowArmed = M.AutoShowArmed or false

local Name = "Notice"

-- Answers whether the request went out.
function M.Ask()
    return (LuaProtoManager.Send(M.MsgNotices, {}, Name))
end

-- A login was made: the next answer may open the board.
function M.OnLogin()
    M.AutoShowArmed = true
end

function M.AddListener(fn) table.insert(M.Listeners, fn) end

function M.RemoveListener(fn)
    for i = #M.Listeners, 1, -1 do
        if M.Listeners[i] == fn then table.remove(M.Listeners, i) end
    end
end

function M.LastSeenId()
    return LuaCallCS.GetSettingInt(M.LastSeenKey, 0)
end

function M.IsUnread(notice)
    return notice.id > M.LastSeenId()
end

function M.HasUnread()
    for _, notice in ipairs(M.Notices or {}) do
        if M.IsUnread(notice) then return true end
    end
    return false
end

-- Every notice listed counts as seen from now on.
function M.MarkAllSeen()
    local newest = M.LastSeenId()
    for _, notice in ipairs(M.Notices or {}) do newest = math.max(newest, notice.id) end
    if newest ~= M.LastSeenId() then LuaCallCS.SetSettingInt(M.LastSeenKey, newest) end
end

-- Newest first by publish time, the higher id first on a tie, whatever order the server sent.
local function sorted(list)
    local notices = {}
    for _, n in ipairs(list or {}) do
        if type(n.id) == "number" then
            notices[#notices + 1] = { id = n.id, title = n.title or "", content = n.content or "", publish_time = n.publish_time or 0 }
        end
    end
    table.sort(notices, function(a, b)
        if a.publish_time ~= b.publish_time then return a.publish_time > b.publish_time end
        return a.id > b.id
    end)
    return notices
end

function M.OnNoticesAnswer(message)
    if message.result ~= 0 then
        LuaCallCS.PrintWarning("notices refused: " .. tostring(message.result))
        M.Failure = message.result
    else
        M.Failure = nil
        M.Notices = sorted(message.notices)
    end
    local autoShow = M.AutoShowArmed
    M.AutoShowArmed = false
    for _, fn in ipairs(M.Listeners) do fn() end
    -- Only over the hall: a login made again inside a game, or an answer that comes in after a game was chosen
    -- (while the hall form fades out or the game downloads), leaves the game alone.
    if autoShow and M.HasUnread() and LuaFormManager.Find("UIHallForm") ~= nil and not GameCSFuncManager.LeftHall
        and not LuaCallCS.IsLoadingOrOpenedUIFormGlobal("UINoticeForm") then
        LuaCallCS.LuaOpenFormGlobal("UINoticeForm", nil)
    end
end

-- The date of a notice in the player's local time, as the dictionary writes dates.
function M.DateText(notice)
    local t = os.date("*t", math.floor((notice.publish_time or 0) / 1000))
    return (LuaCallCS.GetLocalizationString("Notice.Date"):gsub("{0}", tostring(t.year)):gsub("{1}", tostring(t.month)):gsub("{2}", tostring(t.day)))
end

LuaProtoManager.Listen(M.MsgNoticesAnswer, function(message) M.OnNoticesAnswer(message) end, Name)

return M
