-- One game of gomoku against the server, as the client knows it: the board, whose turn it is, the result. The
-- server decides everything (moves, wins, its own reply move); this keeps what it said and tells the form.
--
-- Every gomoku message goes through LuaProtoManager's guarded send and listen: a message that lacks a required
-- field or carries a value of the wrong type is a script error that is logged (and shown as a short line on the
-- form), never an error that leaves the game or the hall stuck.
local pb = require "pb"

GomokuGame = GomokuGame or {}
local M = GomokuGame

M.Msg = {
    Start = 70, Move = 71, Resign = 72, Rematch = 73, State = 74,
    StartAnswer = 270, MoveAnswer = 271, ResignAnswer = 272, RematchAnswer = 273, StateAnswer = 274,
    ServerMove = 290, GameOver = 291,
}
M.ProtoModule = "Gomoku.Proto.gomoku_pb"
M.Empty, M.Black, M.White = 0, 1, 2
M.Outcomes = { Win = 1, Lose = 2, Draw = 3 }
M.Reasons = { Five = 1, Resign = 2, BoardFull = 3 }
M.Results = { Ok = 0, NoGame = 50, GameOver = 51, GameInProgress = 52, OutOfBoard = 53, CellTaken = 54 }

-- The session's tally survives a visit to the hall; everything else is the current game's.
M.Wins = M.Wins or 0
M.Losses = M.Losses or 0

local function log(level, text) LuaCallCS["Print" .. level]("Gomoku: " .. text) end

-- fn(event, ...) hears what changed: "reset", "stone" (x, y, colour, isLast), "refused" (result), "over" (message),
-- "turn", "error" (text).
M.Listener = M.Listener

local function tell(event, ...)
    local fn = M.Listener
    if fn ~= nil then fn(event, ...) end
end

local Name = "Gomoku"

-- A mistake that is already logged: the board is freed and the form shows a short line.
local function failed(line)
    M.Pending = nil
    tell("error", line)
end

-- Encodes and sends a client message; answers true when it went out. A mistake in the message is logged and
-- nothing is sent.
function M.Send(msgId, message)
    local ok, line = LuaProtoManager.Send(msgId, message, Name)
    if not ok then failed(line) end
    return ok
end

local function newBoard(size)
    local cells = {}
    for i = 1, size * size do cells[i] = M.Empty end
    return cells
end

function M.At(x, y)
    if M.Cells == nil or x < 0 or y < 0 or x >= M.Size or y >= M.Size then return nil end
    return M.Cells[y * M.Size + x + 1]
end

local function reset(gameId, playerFirst, size)
    -- The board is drawn once at the rules' size; another size from the server cannot be shown.
    if M.DefaultSize ~= nil and size ~= M.DefaultSize then
        error(string.format("the server's board is %s points wide, the game draws %d", tostring(size), M.DefaultSize), 0)
    end
    M.GameId = gameId
    M.PlayerFirst = playerFirst ~= false
    M.PlayerColour = M.PlayerFirst and M.Black or M.White
    M.ServerColour = M.PlayerFirst and M.White or M.Black
    M.Size = size
    M.Cells = newBoard(size)
    M.Moves = {}
    M.Over = false
    M.Outcome = nil
    M.Line = nil
    M.Pending = nil
    LuaCallCS.PrintInfo(string.format("GomokuGame: game %s, the player %s", tostring(gameId), M.PlayerFirst and "first" or "second"))
    tell("reset")
end

local function place(point, colour)
    local x, y = point.x, point.y
    if M.At(x, y) ~= M.Empty then
        error(string.format("the server placed a stone on (%d,%d), which is not free", x, y), 0)
    end
    M.Cells[y * M.Size + x + 1] = colour
    M.Moves[#M.Moves + 1] = { x = x, y = y, colour = colour }
    LuaCallCS.PrintInfo(string.format("GomokuGame: move %d at (%d,%d), %s", #M.Moves, x, y, colour == M.Black and "black" or "white"))
    tell("stone", x, y, colour)
end

-- Whose move it is from the client's side: "player", "server" (its reply is due), or "over".
function M.Turn()
    if M.GameId == nil then return "none" end
    if M.Over then return "over" end
    if M.Pending ~= nil then return "server" end
    local blacksTurn = #M.Moves % 2 == 0
    return (blacksTurn == (M.PlayerColour == M.Black)) and "player" or "server"
end

-- The requests. Each answers whether it went out.
function M.AskState() M.Pending = { msgId = M.Msg.State, since = 0 } return M.Send(M.Msg.State, {}) end

function M.Start(playerFirst)
    M.Pending = { msgId = M.Msg.Start, since = 0 }
    return M.Send(M.Msg.Start, { player_first = playerFirst ~= false })
end

function M.Move(x, y)
    if M.Turn() ~= "player" then return false end
    M.Pending = { msgId = M.Msg.Move, since = 0, x = x, y = y }
    return M.Send(M.Msg.Move, { game_id = M.GameId, point = { x = x, y = y } })
end

function M.Resign()
    if M.GameId == nil or M.Over then return false end
    M.Pending = { msgId = M.Msg.Resign, since = 0 }
    return M.Send(M.Msg.Resign, { game_id = M.GameId })
end

function M.Rematch()
    if M.GameId == nil or not M.Over then return false end
    M.Pending = { msgId = M.Msg.Rematch, since = 0 }
    return M.Send(M.Msg.Rematch, { game_id = M.GameId })
end

-- An answer that never comes frees the board again after a while.
function M.Tick(elapse, limit)
    M.Clock = M.Clock + elapse
    while #M.Held > 0 and M.Clock >= M.HoldUntil do
        local held = table.remove(M.Held, 1)
        M.Take(held.message, held.msgId)
    end
    local pending = M.Pending
    if pending == nil then return end
    pending.since = pending.since + elapse
    if pending.since >= limit then
        M.Pending = nil
        log("Warning", string.format("no answer to message %d", pending.msgId))
        tell("noanswer", pending.msgId)
    end
end

-- Enum fields may decode as names; the game compares numbers.
local function enumValue(enumName, value)
    if type(value) == "string" then return pb.enum(LuaProtoManager.Package .. enumName, value) end
    return value
end

local function sameGame(message)
    return M.GameId ~= nil and message.game_id == M.GameId
end

-- The answers and pushes. The rules' board size comes from the server's answer.
local handlers = {}

local function holdReplies()
    M.HoldUntil = (M.Clock or 0) + (M.ReplySeconds or 0)
end

handlers[M.Msg.StateAnswer] = function(message)
    M.Pending = nil
    if message.result ~= M.Results.Ok or message.over then
        -- Nothing to carry on with: a new game, opened as the rules say.
        M.Start(M.PlayerOpens ~= false)
        return
    end
    reset(message.game_id, message.player_first, message.board_size or M.DefaultSize)
    for i, point in ipairs(message.moves or {}) do
        place(point, i % 2 == 1 and M.Black or M.White)
    end
    tell("turn")
end

local function started(message)
    M.Pending = nil
    if message.result ~= M.Results.Ok then
        local line = string.format("a new game was refused: %d", message.result)
        log("Error", line)
        failed(line)
        return
    end
    reset(message.game_id, message.player_first, message.board_size or M.DefaultSize)
    -- The server's opening move, when it has the first, follows as a push.
    if not M.PlayerFirst then
        M.Pending = { msgId = M.Msg.ServerMove, since = 0 }
        holdReplies()
    end
    tell("turn")
end
handlers[M.Msg.StartAnswer] = started
handlers[M.Msg.RematchAnswer] = started

handlers[M.Msg.MoveAnswer] = function(message)
    if message.result ~= M.Results.Ok then
        M.Pending = nil
        tell("refused", message.result)
        tell("turn")
        return
    end
    if not sameGame(message) then return end
    if message.point == nil then error("an accepted move without its point", 0) end
    place(message.point, M.PlayerColour)
    -- The server's reply stone (or the end of the game) is on its way.
    M.Pending = { msgId = M.Msg.ServerMove, since = 0 }
    holdReplies()
    tell("turn")
end

handlers[M.Msg.ServerMove] = function(message)
    if not sameGame(message) then return end
    M.Pending = nil
    place(message.point, M.ServerColour)
    tell("turn")
end

handlers[M.Msg.ResignAnswer] = function(message)
    M.Pending = nil
    if message.result ~= M.Results.Ok then tell("refused", message.result) end
end

handlers[M.Msg.GameOver] = function(message)
    if not sameGame(message) then return end
    M.Pending = nil
    M.Over = true
    M.Outcome = enumValue("GomokuOutcome", message.outcome)
    M.Reason = enumValue("GomokuEndReason", message.reason)
    M.Line = message.line or {}
    if M.Outcome == M.Outcomes.Win then M.Wins = M.Wins + 1
    elseif M.Outcome == M.Outcomes.Lose then M.Losses = M.Losses + 1 end
    tell("over", message)
    tell("turn")
end

local ServerMessages = {
    M.Msg.StartAnswer, M.Msg.MoveAnswer, M.Msg.ResignAnswer, M.Msg.RematchAnswer, M.Msg.StateAnswer,
    M.Msg.ServerMove, M.Msg.GameOver,
}

-- What the server sent is checked like what we send; a handler that fails is logged and the game goes on.
-- The server answers at once; its stone (and what follows it) is shown after a short pause, so that the
-- player sees their own stone land and the opponent "think". Pushes keep their order.
M.Clock = M.Clock or 0
M.HoldUntil = M.HoldUntil or 0
M.Held = M.Held or {}
local Pushes = { [M.Msg.ServerMove] = true, [M.Msg.GameOver] = true }

function M.Receive(message, transId, msgId)
    if Pushes[msgId] and (#M.Held > 0 or M.Clock < M.HoldUntil) then
        M.Held[#M.Held + 1] = { message = message, msgId = msgId }
        return
    end
    M.Take(message, msgId)
end

function M.Take(message, msgId)
    local ok, line = LuaProtoManager.Handle(msgId, handlers[msgId], message, nil, Name)
    if not ok then failed(line) end
end

function M.RegisterHandlers()
    for _, msgId in ipairs(ServerMessages) do LuaProtoManager.Listen(msgId, M.Receive, Name, failed) end
end

function M.UnregisterHandlers()
    for _, msgId in ipairs(ServerMessages) do LuaProtoManager.Listen(msgId, nil) end
end

-- Logged in again after a reconnection: answers and pushes may have been lost with the old connection (a move the
-- server took, its reply), so nothing held or awaited is trusted and the server's board is asked again.
function M.Resume()
    M.Held = {}
    M.HoldUntil = 0
    M.Pending = nil
    return M.AskState()
end

-- Forgets the game on the client (the server keeps it; entering again resumes it).
function M.Clear()
    M.GameId = nil
    M.Cells = nil
    M.Moves = {}
    M.Over = false
    M.Pending = nil
    M.Held = {}
    M.HoldUntil = 0
end

return M
