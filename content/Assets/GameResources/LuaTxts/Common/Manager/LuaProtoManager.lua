-- The hall's protocol messages: loads their descriptor sets into pb and turns server messages into tables.
local pb = require "pb"

LuaProtoManager = LuaProtoManager or {}
local M = LuaProtoManager

M.Package = "com.game.proto."

-- Descriptor sets compiled by the content builder from the .proto files beside them.
M.BaseProtoModules = { "Proto.hall_common_pb", "Proto.hall_login_pb", "Proto.hall_lobby_pb" }

-- Message ids and their types; each server answer's id is its request's id + 200, and each area's pushes
-- sit at the top of its answer range: account 3..19, lobby 20..39, dice 40..69 (pushes 260, 261),
-- gomoku 70..99 (pushes 290, 291). A game's types decode once its own descriptor set is loaded
-- (Dice.Proto.dice_pb, Gomoku.Proto.gomoku_pb, in the game's resource group) with LoadGameProto.
M.CSMsgTypes = {
    [3] = "CSLogin",
    [4] = "CSGetVerifyCode",
    [20] = "CSPlayerInfo",
    [21] = "CSGameList",
    [22] = "CSNotices",
    [40] = "CSDiceRoomList",
    [41] = "CSDiceJoin",
    [42] = "CSDiceLeave",
    [43] = "CSDiceBet",
    [70] = "CSGomokuStart",
    [71] = "CSGomokuMove",
    [72] = "CSGomokuResign",
    [73] = "CSGomokuRematch",
    [74] = "CSGomokuState",
}
M.SCMsgTypes = {
    [203] = "SCLogin",
    [204] = "SCGetVerifyCode",
    [220] = "SCPlayerInfo",
    [221] = "SCGameList",
    [222] = "SCNotices",
    [240] = "SCDiceRoomList",
    [241] = "SCDiceJoin",
    [242] = "SCDiceLeave",
    [243] = "SCDiceBet",
    [260] = "SCDiceRoundState",
    [261] = "SCDiceRoundResult",
    [270] = "SCGomokuStart",
    [271] = "SCGomokuMove",
    [272] = "SCGomokuResign",
    [273] = "SCGomokuRematch",
    [274] = "SCGomokuState",
    [290] = "SCGomokuServerMove",
    [291] = "SCGomokuGameOver",
}

M.LoadedGameProtos = M.LoadedGameProtos or {}

M.Handlers = M.Handlers or {}
M.Loaded = false

-- Called once by the host after BaseRequire.
function M.LoadBaseProto()
    for _, name in ipairs(M.BaseProtoModules) do
        pb.load(require(name))
    end
    M.Loaded = true
end

-- Loads a game's descriptor set (a module of its resource group) once.
function M.LoadGameProto(moduleName)
    if not M.LoadedGameProtos[moduleName] then
        pb.load(require(moduleName))
        M.LoadedGameProtos[moduleName] = true
    end
end

-- Sets the function that receives (message, transId, msgId) for a server message id; nil removes it.
function M.RegisterHandler(msgId, handler)
    M.Handlers[msgId] = handler
end

-- The bytes of a client message, from a table of its fields.
function M.Encode(msgId, message)
    local typeName = M.CSMsgTypes[msgId]
    if typeName == nil then
        error(string.format("no client message type for id %d", msgId), 2)
    end
    return pb.encode(M.Package .. typeName, message)
end

-- The table of a server message, from its bytes.
function M.Decode(msgId, content)
    local typeName = M.SCMsgTypes[msgId]
    if typeName == nil then
        error(string.format("no server message type for id %d", msgId), 2)
    end
    return pb.decode(M.Package .. typeName, content)
end

-- The first required field missing in a message (a table) of the full type name, as a path from the type
-- ("CSGomokuMove.point.x", "SCDiceRoundState.my_bets[2].kind"), or nil. pb.encode leaves a missing required
-- field out without a word and pb.decode gives a table without it, so both directions are checked here.
function M.MissingField(fullType, message, path)
    if path == nil then
        local _, shortName = pb.type(fullType)
        path = tostring(shortName)
    end
    for name, _, fieldType, _, label in pb.fields(fullType) do
        local value = message[name]
        if label == "required" and value == nil then
            return path .. "." .. name
        end
        if type(value) == "table" and select(3, pb.type(fieldType)) == "message" then
            if label == "repeated" or label == "packed" then
                for i, entry in ipairs(value) do
                    local missing = type(entry) == "table" and M.MissingField(fieldType, entry, string.format("%s.%s[%d]", path, name, i)) or nil
                    if missing ~= nil then return missing end
                end
            else
                local missing = M.MissingField(fieldType, value, path .. "." .. name)
                if missing ~= nil then return missing end
            end
        end
    end
    return nil
end

-- Logs a script's protocol mistake under the caller's name ("Dice", "Gomoku", "Account", ...) and answers it.
local function logError(name, text)
    text = tostring(name or "Proto") .. ": " .. text
    LuaCallCS.PrintError(text)
    return text
end

-- Checks, encodes and sends a client message. Answers true when it went out; otherwise false and the error
-- line, which is logged: nothing half-made reaches the server.
function M.Send(msgId, message, name)
    local typeName = M.CSMsgTypes[msgId]
    if typeName == nil then
        return false, logError(name, string.format("message %s is not a known request; nothing sent", tostring(msgId)))
    end
    if type(message) ~= "table" then
        return false, logError(name, string.format("%s (%d) must be a table, not %s; nothing sent", typeName, msgId, type(message)))
    end
    local checked, missing = pcall(M.MissingField, M.Package .. typeName, message)
    if not checked then
        return false, logError(name, string.format("%s (%d) can not be checked: %s; nothing sent", typeName, msgId, tostring(missing)))
    end
    if missing ~= nil then
        return false, logError(name, string.format("%s (%d) lacks the required field %s; nothing sent", typeName, msgId, missing))
    end
    local ok, bytes = pcall(M.Encode, msgId, message)
    if not ok then
        return false, logError(name, string.format("%s (%d) does not encode: %s; nothing sent", typeName, msgId, tostring(bytes)))
    end
    LuaCallCS.SendProto(msgId, bytes)
    return true
end

-- Runs fn(message, transId, msgId) for a server message that passed its check. A handler that fails is logged
-- and answered false with the error line; the other handlers and the hall go on.
function M.Handle(msgId, fn, message, transId, name)
    local ok, err = pcall(fn, message, transId, msgId)
    if ok then return true end
    local typeName = M.SCMsgTypes[msgId] or tostring(msgId)
    return false, logError(name, string.format("handling %s (%d) failed: %s", typeName, msgId, tostring(err)))
end

-- Sets fn(message, transId, msgId) for a server message id, guarded: a message that lacks a required field is
-- logged and dropped, a handler that fails is logged. onError(line), when given, hears either. nil fn removes it.
function M.Listen(msgId, fn, name, onError)
    if fn == nil then
        M.RegisterHandler(msgId, nil)
        return
    end
    local typeName = M.SCMsgTypes[msgId]
    if typeName == nil then
        error(string.format("no server message type for id %s", tostring(msgId)), 2)
    end
    M.RegisterHandler(msgId, function(message, transId)
        local checked, missing = pcall(M.MissingField, M.Package .. typeName, message)
        local ok, line
        if not checked then
            ok, line = false, logError(name, string.format("%s (%d) from the server can not be checked: %s; dropped", typeName, msgId, tostring(missing)))
        elseif missing ~= nil then
            ok, line = false, logError(name, string.format("%s (%d) from the server lacks the required field %s; dropped", typeName, msgId, tostring(missing)))
        else
            ok, line = M.Handle(msgId, fn, message, transId, name)
        end
        if not ok and onError ~= nil then onError(line) end
    end)
end

-- Every server message the host does not handle itself arrives here.
function M.SCHandler(msgId, transId, content)
    local message = M.Decode(msgId, content)
    local handler = M.Handlers[msgId]
    if handler ~= nil then
        handler(message, transId, msgId)
    end
    return message
end
