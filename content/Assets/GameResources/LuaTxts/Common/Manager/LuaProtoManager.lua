-- The hall's protocol messages: loads their descriptor sets into pb and turns server messages into tables.
local pb = require "pb"

LuaProtoManager = LuaProtoManager or {}
local M = LuaProtoManager

M.Package = "com.game.proto."

-- Descriptor sets compiled by the content builder from the .proto files beside them.
M.BaseProtoModules = { "Proto.hall_login_pb" }

-- Message ids and their types; each server answer's id is its request's id + 200.
M.CSMsgTypes = {
    [3] = "CSLogin",
}
M.SCMsgTypes = {
    [203] = "SCLogin",
}

M.Handlers = M.Handlers or {}
M.Loaded = false

-- Called once by the host after BaseRequire.
function M.LoadBaseProto()
    for _, name in ipairs(M.BaseProtoModules) do
        pb.load(require(name))
    end
    M.Loaded = true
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
