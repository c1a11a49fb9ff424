-- Plays one session through the hall's own managers (AccountManager, LuaProtoManager, LuaHttpManager) and the
-- script API: log in, play dice rounds, enter the game's voice room (VoiceManager), send a voice message and fetch
-- it back. Each answer of the server is checked; the host reads LoadSession.Failure and the flags below and steps the frames.
local json = require "rapidjson"

LoadSession = { Failure = nil }
local S = LoadSession

-- ResultCode values of hall_common.proto ("result" fields are int32).
local ResultOk, ResultBettingClosed = 0, 32

local function fail(text)
    if S.Failure == nil then S.Failure = text end
end

local function send(msgId, message)
    LuaCallCS.SendProto(msgId, LuaProtoManager.Encode(msgId, message))
end

-- Listens to a server message beside whoever already does (the hall's managers, a game's screen).
local function listen(msgId, fn)
    local previous = LuaProtoManager.Handlers[msgId]
    LuaProtoManager.RegisterHandler(msgId, function(message, transId, id)
        if previous ~= nil then
            local ok, err = pcall(previous, message, transId, id)
            if not ok then LuaCallCS.PrintWarning("load session: a handler of " .. tostring(id) .. " failed: " .. tostring(err)) end
        end
        local ok, err = pcall(fn, message, transId)
        if not ok then fail("handling message " .. tostring(id) .. ": " .. tostring(err)) end
    end)
end

-- Login --------------------------------------------------------------------------------------------------

function S.Login(phone, password, startingCoins)
    S.LoggedIn = false
    listen(AccountManager.MsgLoginAnswer, function(message)
        if message.result ~= ResultOk then return fail("login refused: " .. tostring(message.result) .. " " .. tostring(message.message)) end
        local player = message.player or {}
        if player.player_id == nil or player.player_id == 0 then return fail("login answer without a player id") end
        if player.coins ~= startingCoins then return fail("a new account with " .. tostring(player.coins) .. " coins, not " .. startingCoins) end
        S.PlayerId, S.Nickname, S.Coins = player.player_id, player.nickname or "", player.coins
    end)
    AccountManager.Login(phone, password)
end

function S.LoginDone()
    return S.PlayerId ~= nil and AccountManager.IsLoggedIn() and AccountManager.Player ~= nil
        and AccountManager.Player.player_id == S.PlayerId
end

-- Dice ---------------------------------------------------------------------------------------------------

local function won(kind, dice)
    local sum = dice[1] + dice[2] + dice[3]
    local triple = dice[1] == dice[2] and dice[2] == dice[3]
    if triple then return false end
    if kind == "DICE_BET_BIG" then return sum >= 11 and sum <= 17 end
    return sum >= 4 and sum <= 10
end

function S.StartDice(moduleName, roomId, rounds)
    LuaProtoManager.LoadGameProto(moduleName)
    local d = { room = roomId, want = rounds, done = 0, refused = 0 }
    S.Dice = d

    local function onState(state)
        if state.room_id ~= d.room then return fail("a round state of room " .. tostring(state.room_id)) end
        if state.phase ~= "DICE_PHASE_BETTING" or d.leaving or d.done >= d.want then return end
        if d.betRound == state.round_id or d.pending then return end
        d.betRound, d.pending = state.round_id, true
        d.kind = (d.done % 2 == 0) and "DICE_BET_BIG" or "DICE_BET_SMALL"
        send(43, { bet = { kind = d.kind, amount = d.amount } })
    end

    listen(241, function(message)
        if message.result ~= ResultOk then return fail("join refused: " .. tostring(message.result)) end
        if message.room == nil or message.room.room_id ~= d.room then return fail("joined another room") end
        d.amount, d.coins, d.joined = message.room.min_bet, message.coins, true
        if d.coins ~= S.Coins then return fail("joined with " .. tostring(d.coins) .. " coins, logged in with " .. tostring(S.Coins)) end
        if message.state ~= nil then onState(message.state) end
    end)
    listen(260, function(state) if d.joined then onState(state) end end)
    listen(243, function(message)
        d.pending = false
        if message.result == ResultBettingClosed then
            -- Joined as the betting closed: the next round is bet on instead.
            d.refused, d.betRound = d.refused + 1, nil
            return
        end
        if message.result ~= ResultOk then return fail("bet refused: " .. tostring(message.result)) end
        if message.bet == nil or message.bet.kind ~= d.kind or message.bet.amount ~= d.amount then return fail("the bet answer names another bet") end
        if message.coins ~= d.coins - d.amount then return fail("after a bet of " .. d.amount .. " the balance is " .. tostring(message.coins) .. ", not " .. (d.coins - d.amount)) end
        if message.round_total ~= d.amount then return fail("round total " .. tostring(message.round_total)) end
        d.coins, d.placed = message.coins, d.betRound
    end)
    listen(261, function(result)
        if result.room_id ~= d.room or #result.dice ~= 3 then return fail("a malformed round result") end
        if result.round_id ~= d.placed then
            -- A round this player did not bet on settles nothing of theirs.
            if (result.staked or 0) ~= 0 then return fail("a stake in a round not bet on") end
            return
        end
        d.placed = nil
        local expected = won(d.kind, result.dice) and 2 * d.amount or 0
        if result.staked ~= d.amount then return fail("settled a stake of " .. tostring(result.staked)) end
        if result.returned ~= expected then return fail("paid " .. tostring(result.returned) .. ", not " .. expected) end
        if result.coins ~= d.coins + expected then return fail("balance " .. tostring(result.coins) .. " after the payout, not " .. (d.coins + expected)) end
        d.coins, d.done = result.coins, d.done + 1
        S.Coins = d.coins
        if d.done >= d.want then
            d.leaving = true
            send(42, {})
        end
    end)
    listen(242, function(message)
        if message.result ~= ResultOk then return fail("leave refused: " .. tostring(message.result)) end
        d.left = true
    end)
    send(41, { room_id = roomId })
end

function S.DiceDone()
    return S.Dice ~= nil and S.Dice.left == true
end

-- Voice --------------------------------------------------------------------------------------------------

-- Enters the game's voice room through the hall's voice manager, which asks the server for a ticket.
function S.EnterVoice(gameType)
    -- The game form loads it when it opens; the session opens no form.
    if VoiceManager == nil then
        local ok, err = pcall(require, "Manager.VoiceManager")
        if not ok or VoiceManager == nil then return fail("the hall has no voice manager: " .. tostring(err)) end
    end
    VoiceManager.Enter(gameType)
end

function S.VoiceReady()
    return VoiceManager ~= nil and VoiceManager.Ticket ~= nil
end

function S.StartVoice()
    local v = { uid = tostring(S.PlayerId), ticket = VoiceManager.Ticket }
    S.Voice = v
    -- Beside the hall's own voice handler (its manager plays and lists messages), never in its place.
    local previous = LuaHttpManager.VoiceHandler
    LuaHttpManager.SetVoiceHandler(function(fromUid, voiceId, text, frequency)
        if previous ~= nil then
            local ok, err = pcall(previous, fromUid, voiceId, text, frequency)
            if not ok then LuaCallCS.PrintWarning("load session: the hall's voice handler failed: " .. tostring(err)) end
        end
        if fromUid ~= v.uid then return fail("a voice answer for " .. tostring(fromUid) .. ", not " .. v.uid) end
        if text == "" then
            -- The receipt of the stored message: now fetch it back.
            if v.id ~= nil then return fail("a second receipt") end
            v.id = voiceId
            LuaCallCS.RequestHttpOtherVoiceServer("request_voice", json.encode({ voice_id = voiceId }))
            return
        end
        if voiceId ~= v.id then return fail("fetched voice " .. tostring(voiceId) .. ", sent " .. tostring(v.id)) end
        if text ~= v.recorded then return fail("the fetched voice differs from the recording") end
        if frequency ~= v.frequency then return fail("fetched at " .. tostring(frequency) .. " Hz") end
        v.fetched = true
    end)
    if not LuaCallCS.StartRecord(function(text) v.recorded = text end) then fail("recording did not start") end
end

function S.SendVoice()
    local v = S.Voice
    local stopped = LuaCallCS.StopRecord()
    if stopped ~= 0 then return fail("recording stopped with " .. tostring(stopped)) end
    if v.recorded == nil or v.recorded == "" then return fail("nothing was recorded") end
    v.frequency = LuaCallCS.GetRecordFrequency()
    LuaCallCS.RequestHttpOtherVoiceServer("send_voice", json.encode({ uid = v.uid, ticket = v.ticket, voice_bytes = v.recorded, frequency = v.frequency }))
end

function S.VoiceDone()
    if S.Voice == nil or S.Voice.fetched ~= true then return false end
    VoiceManager.Leave()
    return true
end
