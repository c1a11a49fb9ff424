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

-- Every server message the host does not handle itself arrives here.
function M.SCHandler(msgId, transId, content)
    local message = M.Decode(msgId, content)
    local handler = M.Handlers[msgId]
    if handler ~= nil then
        handler(message, transId, msgId)
    end
    return message
end
