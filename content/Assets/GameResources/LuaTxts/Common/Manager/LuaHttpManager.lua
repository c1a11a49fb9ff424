-- The hall's HTTP answers. The host hands the answers of free JSON requests and voice messages here;
-- screens register what they want to hear.
LuaHttpManager = LuaHttpManager or {}
local M = LuaHttpManager

M.Handlers = M.Handlers or {}

-- Sets the function that receives (json, type) for an answer type; nil removes it.
function M.RegisterHandler(type, handler)
    M.Handlers[type] = handler
end

-- Sets the function that receives (uid, voiceId, voiceText, frequency) of voice answers; nil removes it.
-- A stored message comes back as a receipt with an empty voice text.
function M.SetVoiceHandler(handler)
    M.VoiceHandler = handler
end

function M.HandleHttpResponse(type, json)
    local handler = M.Handlers[type]
    if handler ~= nil then
        handler(json, type)
    end
end

function M.HandleHttpVoiceResponse(uid, voiceId, voiceText, frequency)
    if M.VoiceHandler ~= nil then
        M.VoiceHandler(uid, voiceId, voiceText, frequency)
    end
end
