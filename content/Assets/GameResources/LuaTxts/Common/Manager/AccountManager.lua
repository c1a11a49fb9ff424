-- The player's account: the login requests (phone and password, or phone and a verification code the server sends
-- to the phone) and their answers, the player's nickname and coins. The login form asks, this manager talks to the
-- server through LuaProtoManager and tells the screens what came back.
require "Util.AccountText"

AccountManager = AccountManager or {}
local M = AccountManager

M.MsgLogin, M.MsgLoginAnswer = 3, 203
M.MsgGetVerifyCode, M.MsgGetVerifyCodeAnswer = 4, 204
M.MsgPlayerInfo, M.MsgPlayerInfoAnswer = 20, 220
M.LoginTypePhonePassword = 1
M.LoginTypePhoneCode = 2
M.ResultOk = 0
M.SceneStateMenu = 1
M.LoginStateLoggedIn = 2

-- The keys the host's test-account setting writes too (debug mode, player id type "TestId").
M.Setting = { LastLoginType = "LastLoginType", PhoneNo = "AccountPhoneNo", Password = "AccountPassword" }

-- nil until logged in: { player_id, nickname, coins }.
M.Player = M.Player
-- fn(player) hears every change of the player's info, in the order added.
M.PlayerListeners = M.PlayerListeners or {}

local Name = "Account"

-- Checked and guarded: a request the scripts got wrong is logged and not sent.
local function send(msgId, message)
    return (LuaProtoManager.Send(msgId, message, Name))
end

local function openForm(name)
    if not LuaCallCS.IsLoadingOrOpenedUIFormGlobal(name) then LuaCallCS.LuaOpenFormGlobal(name, nil) end
end

function M.IsLoggedIn()
    return LuaCallCS.GetLoginState() == M.LoginStateLoggedIn
end

-- The account stored by the last password login (or by the host's test account), or nil.
function M.StoredAccount()
    if LuaCallCS.GetSettingInt(M.Setting.LastLoginType, 0) ~= M.LoginTypePhonePassword then return nil end
    return LuaCallCS.GetSettingString(M.Setting.PhoneNo, ""), LuaCallCS.GetSettingString(M.Setting.Password, "")
end

-- How the last login was made (a LoginType number, 0 before any) and with which phone number.
function M.LastLogin()
    return LuaCallCS.GetSettingInt(M.Setting.LastLoginType, 0), LuaCallCS.GetSettingString(M.Setting.PhoneNo, "")
end

-- A login that did not go out keeps nothing of it (the password least of all).
function M.SendLogin(message)
    if not send(M.MsgLogin, message) then M.Pending = nil end
end

-- Sends the login request; the texts must have passed AccountText's checks. The password is kept in memory only
-- until the answer comes, then stored through the settings (which seal it) when the login succeeded.
function M.Login(phone, password)
    M.Pending = { phone = phone, password = password }
    M.SendLogin({
        login_type = "phone_password",
        phone_no = phone,
        credential = password,
        device_type = LuaCallCS.GetDeviceType(),
        client_version = LuaCallCS.GetVersionName(),
    })
end

-- Sends a login with the code the server sent to the phone; the texts must have passed AccountText's checks.
-- A code logs in once, so nothing of it is kept.
function M.LoginWithCode(phone, code)
    M.Pending = { phone = phone, loginType = M.LoginTypePhoneCode }
    M.SendLogin({
        login_type = "phone_verify_code",
        phone_no = phone,
        credential = code,
        device_type = LuaCallCS.GetDeviceType(),
        client_version = LuaCallCS.GetVersionName(),
    })
end

-- Asks the server to send a verification code to the phone; fn(message) hears the answer (SCGetVerifyCode).
function M.AskVerifyCode(phone, fn)
    M.CodeListener = fn
    if not send(M.MsgGetVerifyCode, { phone_no = phone }) then M.CodeListener = nil end
end

function M.OnVerifyCodeAnswer(message)
    local fn = M.CodeListener
    M.CodeListener = nil
    if fn ~= nil then fn(message) end
end

-- Connected again while logged in: the same account logs in again, without a screen. A code is spent by its login,
-- so after a code login the player is asked for a new one.
function M.Relogin()
    local phone, password = M.StoredAccount()
    if phone ~= nil and phone ~= "" then
        M.Login(phone, password)
    elseif M.IsLoggedIn() and M.LastLogin() == M.LoginTypePhoneCode then
        M.OnReloginRefused(LuaCallCS.GetLocalizationString("Login.CodeRelogin"))
    end
end

function M.AskPlayerInfo()
    send(M.MsgPlayerInfo, {})
end

function M.AddPlayerListener(fn) table.insert(M.PlayerListeners, fn) end

function M.RemovePlayerListener(fn)
    for i = #M.PlayerListeners, 1, -1 do
        if M.PlayerListeners[i] == fn then table.remove(M.PlayerListeners, i) end
    end
end

local function setPlayer(player)
    M.Player = player
    for _, fn in ipairs(M.PlayerListeners) do fn(player) end
end

-- The text for a refusal: the server's own words, else a line naming the result code.
function M.RefusalText(message)
    if message.message ~= nil and message.message ~= "" then return message.message end
    return (LuaCallCS.GetLocalizationString("Login.Failed"):gsub("{0}", tostring(message.result)))
end

function M.OnLoginAnswer(message)
    local pending = M.Pending or {}
    M.Pending = nil
    local loginForm = LuaFormManager.Find("UILoginForm")
    if message.result ~= M.ResultOk then
        if loginForm ~= nil then
            loginForm.class.ShowRefusal(loginForm, M.RefusalText(message))
        else
            M.OnReloginRefused(M.RefusalText(message))
        end
        return
    end
    LuaCallCS.LoginSuccess()
    if pending.loginType == M.LoginTypePhoneCode then
        -- Another account's password must not log in on the next start.
        LuaCallCS.SetSettingInt(M.Setting.LastLoginType, M.LoginTypePhoneCode)
        LuaCallCS.SetSettingString(M.Setting.PhoneNo, pending.phone)
        LuaCallCS.RemoveSetting(M.Setting.Password)
    elseif pending.phone ~= nil then
        LuaCallCS.SetSettingInt(M.Setting.LastLoginType, M.LoginTypePhonePassword)
        LuaCallCS.SetSettingString(M.Setting.PhoneNo, pending.phone)
        LuaCallCS.SetSettingString(M.Setting.Password, pending.password)
    end
    NoticeManager.OnLogin()
    local player = message.player or {}
    setPlayer({ player_id = player.player_id, nickname = player.nickname or "", coins = player.coins or 0 })
    if loginForm ~= nil then LuaCallCS.LuaCloseForm(loginForm.transform) end
    -- Only in the hall: a login made again inside a game leaves the game on screen. The hall form asks for the
    -- player's info when it opens: the login answer's coins are a snapshot, the lobby's answer is the balance.
    if LuaCallCS.GetSceneState() == M.SceneStateMenu then openForm("UIHallForm") end
end

-- The stored account was refused after a reconnection: the player is logged out, and in the hall the login form
-- comes back with the reason (in a game, it comes when the hall is entered again).
function M.OnReloginRefused(reason)
    if M.IsLoggedIn() then LuaCallCS.LoginOut() end
    setPlayer(nil)
    if LuaCallCS.GetSceneState() ~= M.SceneStateMenu then return end
    local hallForm = LuaFormManager.Find("UIHallForm")
    if hallForm ~= nil then LuaCallCS.LuaCloseForm(hallForm.transform) end
    if not LuaCallCS.IsLoadingOrOpenedUIFormGlobal("UILoginForm") then LuaCallCS.LuaOpenFormGlobal("UILoginForm", reason) end
end

function M.OnPlayerInfoAnswer(message)
    if message.result ~= M.ResultOk then
        LuaCallCS.PrintWarning("player info refused: " .. tostring(message.result))
        return
    end
    setPlayer({ player_id = message.player_id, nickname = message.nickname or "", coins = message.coins or 0 })
end

LuaProtoManager.Listen(M.MsgLoginAnswer, function(message) M.OnLoginAnswer(message) end, Name)
LuaProtoManager.Listen(M.MsgGetVerifyCodeAnswer, function(message) M.OnVerifyCodeAnswer(message) end, Name)
LuaProtoManager.Listen(M.MsgPlayerInfoAnswer, function(message) M.OnPlayerInfoAnswer(message) end, Name)

return M
