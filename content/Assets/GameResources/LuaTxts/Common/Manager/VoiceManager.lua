-- Voice messages in a game room. The player enters the room's voice (the server picks the room: the dice room
-- the player sits in, else the game's own) and gets a ticket; a recording is sent to the voice server with it,
-- and every player in the room hears of the new message by a push (235). A message's voice is fetched when the
-- player taps it and played in the "Record" group. What the servers send is checked before it is used: a bad
-- answer is logged and dropped, never trusted.
local json = require "rapidjson"

VoiceManager = VoiceManager or {}
local M = VoiceManager

M.MsgJoin, M.MsgJoinAnswer = 23, 223
M.MsgLeave, M.MsgLeaveAnswer = 24, 224
M.MsgPush = 235
M.ResultOk = 0
M.SoundGroup = "Record"
-- The longest message: the recording stops and is sent by itself then.
M.MaxSeconds = 30
-- Messages kept in the list, and voice texts kept for playing again; the oldest go first.
M.MaxMessages = 30
M.MaxCachedTexts = 8
-- A voice text longer than this is no message of ours (30 s at 16 kHz is under 1.3 MB of text).
M.MaxTextLength = 4 * 1024 * 1024
-- A send without a receipt in this many seconds failed (a refusal reaches no script).
M.SendTimeout = 15

-- The host hands message ids to the types once; the lobby's proto file holds them.
LuaProtoManager.CSMsgTypes[M.MsgJoin] = "CSVoiceJoin"
LuaProtoManager.CSMsgTypes[M.MsgLeave] = "CSVoiceLeave"
LuaProtoManager.SCMsgTypes[M.MsgJoinAnswer] = "SCVoiceJoin"
LuaProtoManager.SCMsgTypes[M.MsgLeaveAnswer] = "SCVoiceLeave"
LuaProtoManager.SCMsgTypes[M.MsgPush] = "SCVoiceMessagePush"

local function default(key, value)
    if M[key] == nil then M[key] = value end
end
-- { voice_id, sender_id, nickname, mine }, oldest first.
default("Messages", {})
-- voice_id -> { text, frequency }, and the ids in the order they came.
default("Texts", {})
default("TextOrder", {})
default("Status", "")

local function log(text) LuaCallCS.PrintError("VoiceManager: " .. text) end

local function localized(key) return LuaCallCS.GetLocalizationString(key) end

local function changed()
    if M.Listener ~= nil then M.Listener() end
end

local function setStatus(key)
    M.Status = key and localized(key) or ""
    changed()
end

local function send(msgId, message)
    LuaCallCS.SendProto(msgId, LuaProtoManager.Encode(msgId, message))
end

local function playerId()
    local player = AccountManager.Player
    return player and player.player_id or nil
end

local function isInteger(value) return math.type(value) == "integer" end

local function indexOf(voiceId)
    for i, message in ipairs(M.Messages) do
        if message.voice_id == voiceId then return i end
    end
    return nil
end

-- Adds a message once; false when it was there already or is not shaped like one.
local function add(message)
    if type(message) ~= "table" or not isInteger(message.voice_id) then
        log("a voice message without an id was dropped")
        return false
    end
    if indexOf(message.voice_id) ~= nil then return false end
    local me = playerId()
    table.insert(M.Messages, {
        voice_id = message.voice_id,
        sender_id = isInteger(message.sender_id) and message.sender_id or 0,
        nickname = type(message.nickname) == "string" and message.nickname or "",
        mine = me ~= nil and message.sender_id == me,
    })
    while #M.Messages > M.MaxMessages do table.remove(M.Messages, 1) end
    return true
end

local function keepText(voiceId, text, frequency)
    if M.Texts[voiceId] == nil then table.insert(M.TextOrder, voiceId) end
    M.Texts[voiceId] = { text = text, frequency = frequency }
    while #M.TextOrder > M.MaxCachedTexts do
        M.Texts[table.remove(M.TextOrder, 1)] = nil
    end
end

-- Enters the voice room of the game being played (the game form calls it when it opens).
function M.Enter(gameType)
    M.GameType = gameType
    M.Ticket = nil
    M.Messages = {}
    M.Status = ""
    if AccountManager.IsLoggedIn() then send(M.MsgJoin, { game_type = gameType }) end
    changed()
end

-- Leaves it (the game form closes); a recording in progress is dropped.
function M.Leave()
    if M.Recording then
        M.Recording = false
        M.Discard = true
        LuaCallCS.StopRecord()
        M.Discard = false
    end
    if M.GameType ~= nil and M.Ticket ~= nil and AccountManager.IsLoggedIn() then send(M.MsgLeave, {}) end
    M.GameType = nil
    M.Ticket = nil
    M.Sending = nil
    M.Listener = nil
end

function M.OnJoinAnswer(message)
    if message.result ~= M.ResultOk or type(message.ticket) ~= "string" or message.ticket == "" then
        log("the server refused the voice room: " .. tostring(message.result))
        M.Ticket = nil
        return
    end
    M.Ticket = message.ticket
    for _, recent in ipairs(message.recent or {}) do add(recent) end
    changed()
end

function M.OnPush(message)
    if message.result ~= M.ResultOk or message.message == nil then
        log("a voice push without a message was dropped")
        return
    end
    if add(message.message) then changed() end
end

-- Starts recording; false (with the reason shown) when there is no microphone or no room.
function M.StartRecording()
    if M.Recording then return true end
    if M.Ticket == nil then return false end
    if LuaCallCS.GetDeviceState() ~= 0 then
        setStatus("Voice.NoMicrophone")
        return false
    end
    if not LuaCallCS.StartRecord(function(text) M.OnRecorded(text) end) then
        setStatus("Voice.NoMicrophone")
        return false
    end
    M.Recording = true
    M.RecordStarted = LuaCallCS.GetRealtime()
    setStatus(nil)
    return true
end

-- Stops recording; the recording is sent unless it was too short. The host's result code comes back.
function M.StopRecording()
    if not M.Recording then return nil end
    M.Recording = false
    local code = LuaCallCS.StopRecord()
    if code == 3 then setStatus("Voice.TooShort")
    elseif code ~= 0 then setStatus("Voice.NoMicrophone") end
    return code
end

-- The host's finished recording: Base64 of the compressed samples.
function M.OnRecorded(text)
    if M.Discard then return end
    local me = playerId()
    if M.Ticket == nil or me == nil then
        setStatus("Voice.SendFailed")
        return
    end
    if #text > M.MaxTextLength then
        log("a recording of " .. #text .. " characters is too long to send")
        setStatus("Voice.SendFailed")
        return
    end
    M.Sending = LuaCallCS.GetRealtime()
    M.LastSentText = text
    LuaCallCS.RequestHttpOtherVoiceServer("send_voice", json.encode({
        uid = tostring(me), ticket = M.Ticket, voice_bytes = text, frequency = LuaCallCS.GetRecordFrequency(),
    }))
    setStatus("Voice.Sending")
end

-- Plays the message at position i of the list: at once when its voice is here, else once it is fetched.
function M.Play(i)
    local message = M.Messages[i]
    if message == nil then return end
    local kept = M.Texts[message.voice_id]
    if kept ~= nil then
        M.PlayText(message.voice_id, kept.text, kept.frequency)
        return
    end
    M.PendingPlay = message.voice_id
    LuaCallCS.RequestHttpOtherVoiceServer("request_voice", json.encode({ voice_id = message.voice_id }))
end

function M.PlayText(voiceId, text, frequency)
    local seconds = LuaCallCS.PlayRecord(text, frequency, M.SoundGroup)
    if seconds <= 0 then
        log("voice message " .. tostring(voiceId) .. " could not be played")
        M.LastPlayed = nil
        return 0
    end
    M.LastPlayed = { voice_id = voiceId, seconds = seconds }
    setStatus("Voice.Playing")
    M.PlayingUntil = LuaCallCS.GetRealtime() + seconds
    return seconds
end

-- Voice answers: a receipt (empty text) for our own message, or a message we asked for.
function M.OnVoiceAnswer(uid, voiceId, text, frequency)
    if not isInteger(voiceId) or type(text) ~= "string" or not isInteger(frequency) then
        log("a voice answer of the wrong shape was dropped")
        return
    end
    if text == "" then
        M.Sending = nil
        -- The push says the same; the receipt lists it even when no push comes.
        add({ voice_id = voiceId, sender_id = playerId(), nickname = AccountManager.Player and AccountManager.Player.nickname or "" })
        if M.LastSentText ~= nil then keepText(voiceId, M.LastSentText, LuaCallCS.GetRecordFrequency()) end
        M.LastSentText = nil
        setStatus(nil)
        return
    end
    if #text > M.MaxTextLength then
        log("voice message " .. voiceId .. " of " .. #text .. " characters was dropped")
        return
    end
    if frequency < 1 or frequency > 192000 then
        log("voice message " .. voiceId .. " has the sample rate " .. frequency .. "; dropped")
        return
    end
    keepText(voiceId, text, frequency)
    if M.PendingPlay == voiceId then
        M.PendingPlay = nil
        M.PlayText(voiceId, text, frequency)
    end
end

-- Each frame while the game form is open: the longest recording ends by itself, a lost send is given up.
function M.Update()
    local now = LuaCallCS.GetRealtime()
    -- The ticket dies with the connection; a new one is asked for after the login is made again.
    if GameCSFuncManager.ReconnectFormShown then M.Ticket = nil end
    if M.Recording and now - M.RecordStarted >= M.MaxSeconds then M.StopRecording() end
    if M.Sending ~= nil and now - M.Sending >= M.SendTimeout then
        M.Sending = nil
        M.LastSentText = nil
        setStatus("Voice.SendFailed")
    end
    if M.PlayingUntil ~= nil and now >= M.PlayingUntil then
        M.PlayingUntil = nil
        setStatus(nil)
    end
end

-- Logged in again after a reconnection: the old ticket died with the old connection.
if not M.PlayerListenerAdded then
    M.PlayerListenerAdded = true
    AccountManager.AddPlayerListener(function()
        if M.GameType ~= nil and M.Ticket == nil then send(M.MsgJoin, { game_type = M.GameType }) end
    end)
end

LuaProtoManager.RegisterHandler(M.MsgJoinAnswer, function(message) M.OnJoinAnswer(message) end)
LuaProtoManager.RegisterHandler(M.MsgLeaveAnswer, function() end)
LuaProtoManager.RegisterHandler(M.MsgPush, function(message) M.OnPush(message) end)
LuaHttpManager.SetVoiceHandler(function(...) M.OnVoiceAnswer(...) end)

return M
