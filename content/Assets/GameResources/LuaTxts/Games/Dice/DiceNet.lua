-- The dice game's messages to and from the server, through LuaProtoManager, with every step guarded: a message
-- the scripts get wrong (a required field left out, a value of the wrong type) or a handler that fails is logged
-- as a script error naming the message, and nothing is sent or changed; the hall and the game go on.
local pb = require "pb"

local DiceNet = {}

DiceNet.ProtoModule = "Dice.Proto.dice_pb"
DiceNet.Msg = {
    RoomList = 40, RoomListAnswer = 240,
    Join = 41, JoinAnswer = 241,
    Leave = 42, LeaveAnswer = 242,
    Bet = 43, BetAnswer = 243,
    RoundState = 260, RoundResult = 261,
}

-- The message type names LuaProtoManager uses for the ids, without the package.
local function typeName(msgId, client)
    local types = client and LuaProtoManager.CSMsgTypes or LuaProtoManager.SCMsgTypes
    return types[msgId]
end

local function logError(text)
    LuaCallCS.PrintError("Dice: " .. text)
end

-- The first required field missing in the message (a table) of that type, as "Type.field", or nil. Present
-- sub-messages are looked through as well; repeated ones entry by entry.
function DiceNet.MissingField(fullType, message)
    for name, _, fieldType, _, label in pb.fields(fullType) do
        local value = message[name]
        if label == "required" and value == nil then
            local _, shortName = pb.type(fullType)
            return tostring(shortName) .. "." .. name
        end
        if type(value) == "table" and select(3, pb.type(fieldType)) == "message" then
            local entries = (label == "repeated" or label == "packed") and value or { value }
            for _, entry in ipairs(entries) do
                local missing = type(entry) == "table" and DiceNet.MissingField(fieldType, entry) or nil
                if missing ~= nil then return missing end
            end
        end
    end
    return nil
end

-- Encodes and sends a client message; false (and a logged error) when the message is not one the server can read.
function DiceNet.Send(msgId, message)
    local name = typeName(msgId, true)
    if name == nil then
        logError(string.format("message %d is not a dice request; nothing sent", msgId))
        return false
    end
    local fullType = LuaProtoManager.Package .. name
    if type(message) ~= "table" then
        logError(string.format("%s (%d) must be a table, not %s; nothing sent", name, msgId, type(message)))
        return false
    end
    local checked, missing = pcall(DiceNet.MissingField, fullType, message)
    if not checked then
        logError(string.format("%s (%d) can not be checked: %s; nothing sent", name, msgId, tostring(missing)))
        return false
    end
    if missing ~= nil then
        logError(string.format("%s (%d) lacks the required field %s; nothing sent", name, msgId, missing))
        return false
    end
    local ok, bytes = pcall(LuaProtoManager.Encode, msgId, message)
    if not ok then
        logError(string.format("%s (%d) does not encode: %s; nothing sent", name, msgId, tostring(bytes)))
        return false
    end
    LuaCallCS.SendProto(msgId, bytes)
    return true
end

-- Sets fn(message, transId) for a server message id. A message that lacks a required field, or a handler that
-- fails, is logged and dropped; the other handlers go on.
function DiceNet.Listen(msgId, fn)
    local name = typeName(msgId, false)
    LuaProtoManager.RegisterHandler(msgId, function(message, transId)
        local checked, missing = pcall(DiceNet.MissingField, LuaProtoManager.Package .. name, message)
        if not checked or missing ~= nil then
            logError(string.format("%s (%d) from the server lacks the required field %s; dropped", name, msgId, tostring(missing)))
            return
        end
        local ok, err = xpcall(fn, debug.traceback, message, transId)
        if not ok then logError(string.format("handling %s (%d) failed: %s", name, msgId, tostring(err))) end
    end)
end

-- Loads the game's descriptor set once; false (logged) when it is missing or broken.
function DiceNet.LoadProto()
    local ok, err = pcall(LuaProtoManager.LoadGameProto, DiceNet.ProtoModule)
    if not ok then logError("the dice messages did not load: " .. tostring(err)) end
    return ok
end

return DiceNet
