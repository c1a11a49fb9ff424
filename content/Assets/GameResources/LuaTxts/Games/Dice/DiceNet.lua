-- The dice game's messages to and from the server, through LuaProtoManager's guarded send and listen: a message
-- the scripts get wrong (a required field left out, a value of the wrong type) or a handler that fails is logged
-- as a script error naming the message, and nothing is sent or changed; the hall and the game go on.
local DiceNet = {}

DiceNet.ProtoModule = "Dice.Proto.dice_pb"
DiceNet.Msg = {
    RoomList = 40, RoomListAnswer = 240,
    Join = 41, JoinAnswer = 241,
    Leave = 42, LeaveAnswer = 242,
    Bet = 43, BetAnswer = 243,
    RoundState = 260, RoundResult = 261,
}

local Name = "Dice"

local function logError(text)
    LuaCallCS.PrintError(Name .. ": " .. text)
end

-- Checks, encodes and sends a client message; false (and a logged error) when it is not one the server can read.
function DiceNet.Send(msgId, message)
    return (LuaProtoManager.Send(msgId, message, Name))
end

-- Sets fn(message, transId) for a server message id. A message that lacks a required field, or a handler that
-- fails, is logged and dropped; the other handlers go on.
function DiceNet.Listen(msgId, fn)
    LuaProtoManager.Listen(msgId, fn, Name)
end

-- Loads the game's descriptor set once; false (logged) when it is missing or broken.
function DiceNet.LoadProto()
    local ok, err = pcall(LuaProtoManager.LoadGameProto, DiceNet.ProtoModule)
    if not ok then logError("the dice messages did not load: " .. tostring(err)) end
    return ok
end

return DiceNet
