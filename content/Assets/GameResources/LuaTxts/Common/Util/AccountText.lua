-- The checks the account screens apply to what the player types, before anything is sent. The server applies
-- the same rules again. A digit is any Unicode decimal digit (every such digit belongs to a run of ten that
-- starts at one of the zeros below); one final line feed after the digits is accepted; lengths count UTF-16
-- units, as the host's texts do.
AccountText = AccountText or {}
local M = AccountText

M.PhoneLength = 11
M.VerifyCodeLength = 6

local DigitZeros = {
    0x30, 0x660, 0x6F0, 0x7C0, 0x966, 0x9E6, 0xA66, 0xAE6, 0xB66, 0xBE6, 0xC66, 0xCE6, 0xD66, 0xDE6, 0xE50, 0xED0,
    0xF20, 0x1040, 0x1090, 0x17E0, 0x1810, 0x1946, 0x19D0, 0x1A80, 0x1A90, 0x1B50, 0x1BB0, 0x1C40, 0x1C50, 0xA620,
    0xA8D0, 0xA900, 0xA9D0, 0xA9F0, 0xAA50, 0xABF0, 0xFF10, 0x104A0, 0x10D30, 0x10D40, 0x11066, 0x110F0, 0x11136,
    0x111D0, 0x112F0, 0x11450, 0x114D0, 0x11650, 0x116C0, 0x116D0, 0x116DA, 0x11730, 0x118E0, 0x11950, 0x11BF0,
    0x11C50, 0x11D50, 0x11DA0, 0x11F50, 0x16130, 0x16A60, 0x16AC0, 0x16B50, 0x16D70, 0x1CCF0, 0x1D7CE, 0x1D7D8,
    0x1D7E2, 0x1D7EC, 0x1D7F6, 0x1E140, 0x1E2F0, 0x1E4F0, 0x1E5F1, 0x1E950, 0x1FBF0,
}

local function isDigit(code)
    for _, zero in ipairs(DigitZeros) do
        if code >= zero and code <= zero + 9 then return true end
    end
    return false
end

-- The code points of a text, or nil when it is not valid UTF-8.
local function codePoints(text)
    local codes = {}
    local ok = pcall(function()
        for _, code in utf8.codes(text) do codes[#codes + 1] = code end
    end)
    return ok and codes or nil
end

-- The text's length in UTF-16 units: characters beyond the basic plane take two.
function M.Length(text)
    local codes = codePoints(text)
    if codes == nil then return #text end
    local n = 0
    for _, code in ipairs(codes) do n = n + (code >= 0x10000 and 2 or 1) end
    return n
end

-- Every white-space character removed (ASCII and the Unicode space separators and line breaks).
local Spaces = { 0x85, 0xA0, 0x1680, 0x2028, 0x2029, 0x202F, 0x205F, 0x3000 }
local function isSpace(code)
    if (code >= 0x09 and code <= 0x0D) or code == 0x20 or (code >= 0x2000 and code <= 0x200A) then return true end
    for _, s in ipairs(Spaces) do if code == s then return true end end
    return false
end

function M.RemoveAllEmpty(text)
    assert(type(text) == "string", "AccountText.RemoveAllEmpty: a text is needed")
    local codes = codePoints(text)
    if codes == nil then return (text:gsub("%s", "")) end
    local kept = {}
    for _, code in ipairs(codes) do
        if not isSpace(code) then kept[#kept + 1] = utf8.char(code) end
    end
    return table.concat(kept)
end

-- One or more decimal digits and nothing else, a single final line feed allowed.
function M.IsAllNumber(text)
    assert(type(text) == "string", "AccountText.IsAllNumber: a text is needed")
    local body = text:sub(-1) == "\n" and text:sub(1, -2) or text
    local codes = codePoints(body)
    if codes == nil or #codes == 0 then return false end
    for _, code in ipairs(codes) do
        if not isDigit(code) then return false end
    end
    return true
end

function M.IsPhoneNoValid(text)
    return M.IsAllNumber(text) and M.Length(text) == M.PhoneLength
end

function M.IsPasswordValid(text)
    assert(type(text) == "string", "AccountText.IsPasswordValid: a text is needed")
    return #text > 0
end

function M.IsVerifyCodeValid(text)
    return M.IsAllNumber(text) and M.Length(text) == M.VerifyCodeLength
end

function M.IsNameValid(text)
    assert(type(text) == "string", "AccountText.IsNameValid: a text is needed")
    return #text > 0
end

return M
