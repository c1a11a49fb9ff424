-- The dice game: big/small against the server's dice. The server keeps the rooms, the rounds, the roll and the
-- coins; this loop asks (room list, join, bet, leave), keeps what the server answered and hands it to the play
-- form UIDiceForm, which it opens on Enter and closes on Leave. Messages go through DiceNet's guarded path.
local DiceNet = require "Dice.DiceNet"

local Game = {}
local RuleAsset = "Assets/GameResources/Games/Dice/DataTables/DiceRule.txt"
local ChipAsset = "Assets/GameResources/Games/Dice/DataTables/DiceChip.txt"
local FormName = "UIDiceForm"
local SoundGroup = "Sound"

Game.ResultOk = 0
Game.Sound = { Roll = 10, Win = 12, Lose = 13, Chip = 14 }
Game.Kinds = { Big = "DICE_BET_BIG", Small = "DICE_BET_SMALL", AnyTriple = "DICE_BET_ANY_TRIPLE", Triple = "DICE_BET_TRIPLE" }

local function text(key) return LuaCallCS.GetLocalizationString(key) end

-- A localized line with {0}, {1}, ... filled in.
function Game.Text(key, ...)
    local line = text(key)
    for i, value in ipairs({ ... }) do
        line = line:gsub("{" .. (i - 1) .. "}", (tostring(value):gsub("%%", "%%%%")))
    end
    return line
end

local function form()
    local f = LuaFormManager.Find(FormName)
    return f, f and f.class
end

-- Tells the open play form that something it shows changed.
local function refresh(what, ...)
    local f, class = form()
    if f ~= nil and class[what] ~= nil then class[what](f, ...) end
end

function Game.PlaySound(id)
    LuaCallCS.PlaySound(id, SoundGroup)
end

-- The hall's player record follows the server's balance, so the hall shows it when the player goes back.
function Game.SetCoins(coins)
    if coins == nil then return end
    Game.Coins = coins
    local player = AccountManager.Player
    if player == nil then return end
    local copy = {}
    for k, v in pairs(player) do copy[k] = v end
    copy.coins = coins
    AccountManager.Player = copy
    for _, fn in ipairs(AccountManager.PlayerListeners or {}) do fn(copy) end
end

-- The text for a refusal's result code.
function Game.RefusalText(result)
    local key = "Dice.Result." .. tostring(result)
    local line = text(key)
    if line == "" or line:find("<NoKey>", 1, true) then return Game.Text("Dice.Result.Other", result) end
    return line
end

local function loadTables()
    Game.Rules = DataTableLoader.parse("DiceRule", LuaCallCS.GetDatatableTxt(RuleAsset)).rows[1]
    Game.Chips = DataTableLoader.parse("DiceChip", LuaCallCS.GetDatatableTxt(ChipAsset)).list
end

-- The chip amounts of a room: the table's multiples of its smallest bet, within its limit.
function Game.ChipAmounts(room)
    local amounts = {}
    for _, chip in ipairs(Game.Chips or {}) do
        local amount = (room.min_bet or 1) * chip.multiple
        if room.bet_limit == nil or amount <= room.bet_limit then amounts[#amounts + 1] = amount end
    end
    return amounts
end

-- ---- asking the server ----

function Game.AskRooms()
    Game.RoomsAsked = true
    DiceNet.Send(DiceNet.Msg.RoomList, {})
end

function Game.Join(roomId)
    DiceNet.Send(DiceNet.Msg.Join, { room_id = roomId })
end

function Game.LeaveRoom()
    if Game.Room == nil then return end
    DiceNet.Send(DiceNet.Msg.Leave, {})
end

-- kind: one of Game.Kinds; point 1..6 only for a named triple. The stake shows once the server takes it.
function Game.Bet(kind, amount, point)
    local bet = { kind = kind, amount = amount }
    if kind == Game.Kinds.Triple then bet.point = point end
    return DiceNet.Send(DiceNet.Msg.Bet, { bet = bet })
end

-- ---- what the server says ----

-- The round as the server reports it; seconds_left counts down on the client's own clock from here.
local function applyState(state)
    if state == nil then return end
    local newRound = Game.Round == nil or Game.Round.round_id ~= state.round_id
    Game.Round = {
        round_id = state.round_id,
        phase = state.phase,
        left = state.seconds_left or 0,
        total = math.max(state.seconds_left or 0, (Game.Round and not newRound and Game.Round.total) or 0),
    }
    Game.MyBets = {}
    for _, bet in ipairs(state.my_bets or {}) do Game.MyBets[#Game.MyBets + 1] = bet end
    if newRound and state.phase == "DICE_PHASE_BETTING" then Game.LastResult = nil end
    refresh("ShowRound", newRound)
end

function Game.OnRoomList(message)
    if message.result ~= Game.ResultOk then
        refresh("ShowMessage", Game.RefusalText(message.result))
        return
    end
    Game.Rooms = message.rooms or {}
    refresh("ShowRooms")
end

function Game.OnJoin(message)
    if message.result ~= Game.ResultOk then
        refresh("ShowMessage", Game.RefusalText(message.result))
        return
    end
    -- Sitting down again in the same room (after a reconnection) keeps the history of the stay.
    local sameRoom = Game.Room ~= nil and message.room ~= nil and Game.Room.room_id == message.room.room_id
    Game.Room = message.room
    Game.Round = nil
    if not sameRoom then Game.History = {} end
    Game.SetCoins(message.coins)
    refresh("ShowTable")
    applyState(message.state)
end

function Game.OnLeave(message)
    Game.Room = nil
    Game.Round = nil
    Game.MyBets = {}
    if Game.Running then
        refresh("ShowRoomList")
        Game.AskRooms()
    end
end

function Game.OnBet(message)
    if message.result ~= Game.ResultOk then
        -- Nothing changes: the stake was not taken.
        refresh("ShowMessage", Game.RefusalText(message.result))
        return
    end
    Game.MyBets = Game.MyBets or {}
    Game.MyBets[#Game.MyBets + 1] = message.bet
    Game.SetCoins(message.coins)
    Game.PlaySound(Game.Sound.Chip)
    refresh("ShowBets", message.bet)
end

function Game.OnRoundState(message)
    if Game.Room == nil or message.room_id ~= Game.Room.room_id then return end
    applyState(message)
end

function Game.OnRoundResult(message)
    -- The balance is the server's whatever the player is looking at (bets placed before leaving are settled too).
    Game.SetCoins(message.coins)
    if not Game.Running or Game.Room == nil or message.room_id ~= Game.Room.room_id then return end
    local dice = message.dice or {}
    local faces = #dice == 3
    for _, face in ipairs(dice) do faces = faces and math.type(face) == "integer" and face >= 1 and face <= 6 end
    if not faces then
        LuaCallCS.PrintError(string.format("Dice: the result of round %s has the dice {%s}, not three faces 1..6; not shown",
            tostring(message.round_id), table.concat(dice, ",")))
        return
    end
    Game.LastResult = message
    Game.History = Game.History or {}
    table.insert(Game.History, 1, message)
    local keep = (Game.Rules and Game.Rules.history) or 8
    while #Game.History > keep do table.remove(Game.History) end
    Game.PlaySound(Game.Sound.Roll)
    refresh("RollDice", message)
end

-- Called by the play form when the dice have landed: the outcome's sound.
function Game.Landed(message)
    if (message.staked or 0) <= 0 then return end
    if (message.returned or 0) > 0 then Game.PlaySound(Game.Sound.Win) else Game.PlaySound(Game.Sound.Lose) end
end

-- What a settled round means for the player, as a line.
function Game.OutcomeText(message)
    local staked, returned = message.staked or 0, message.returned or 0
    if staked <= 0 then return Game.Text("Dice.NoBet") end
    if returned > staked then return Game.Text("Dice.Won", returned - staked) end
    if returned > 0 then return Game.Text("Dice.Returned", returned) end
    return Game.Text("Dice.Lost", staked)
end

-- The handlers stay registered for the whole run: a result pushed after the player went back still settles coins.
-- They reach the module through require, so after the script is changed in editor mode the new code handles them.
local function listen()
    local M = DiceNet.Msg
    local function live() return require "Dice.Main" end
    DiceNet.Listen(M.RoomListAnswer, function(m) live().OnRoomList(m) end)
    DiceNet.Listen(M.JoinAnswer, function(m) live().OnJoin(m) end)
    DiceNet.Listen(M.LeaveAnswer, function(m) live().OnLeave(m) end)
    DiceNet.Listen(M.BetAnswer, function(m) live().OnBet(m) end)
    DiceNet.Listen(M.RoundState, function(m) live().OnRoundState(m) end)
    DiceNet.Listen(M.RoundResult, function(m) live().OnRoundResult(m) end)
end

function Game.Enter()
    loadTables()
    Game.Frames = 0
    Game.Running = true
    Game.Room, Game.Round, Game.Rooms, Game.LastResult = nil, nil, nil, nil
    Game.MyBets, Game.History = {}, {}
    Game.Coins = AccountManager.Player and AccountManager.Player.coins or 0
    Game.Relogins = GameCSFuncManager.ReloginCount or 0
    if DiceNet.LoadProto() then listen() end
    LuaFormManager.Register(FormName, require "Dice.UI.UIDiceForm")
    if not LuaCallCS.IsLoadingOrOpenedUIFormGlobal(FormName) then LuaCallCS.LuaOpenFormGlobal(FormName, nil) end
    Game.AskRooms()
end

-- A lost connection gave up the seat on the server; once the hall has logged in again (the login goes out first on
-- the same connection), the player sits down in the same room.
local function rejoinAfterRelogin()
    local relogins = GameCSFuncManager.ReloginCount or 0
    if relogins == Game.Relogins then return end
    Game.Relogins = relogins
    if Game.Room ~= nil then Game.Join(Game.Room.room_id) end
end

function Game.Update(elapse, realElapse)
    Game.Frames = Game.Frames + 1
    rejoinAfterRelogin()
    local round = Game.Round
    if round ~= nil and round.left > 0 then round.left = math.max(0, round.left - realElapse) end
end

function Game.Leave()
    -- Bets already placed stay in the round; the server settles them and pushes the balance.
    Game.LeaveRoom()
    Game.Room = nil
    Game.Running = false
    local f = LuaFormManager.Find(FormName)
    if f ~= nil then LuaCallCS.LuaCloseForm(f.transform) end
end

return Game
