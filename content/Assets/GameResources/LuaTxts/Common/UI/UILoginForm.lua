-- The login form, two ways in: phone number and password, or phone number and a verification code the server
-- sends to the phone (the dev server prints it on its console). A phone number the server has not seen opens a new
-- account either way. Every field is checked here before anything is sent (a message under the field that failed);
-- a refusal from the server shows under the button and the form stays; a login closes it and opens the hall
-- (AccountManager.OnLoginAnswer).
--
-- Object paths (clicked and typed into by tests and bots):
--   UILoginForm/Panel/PasswordTab, UILoginForm/Panel/CodeTab   choose the way in ("Selected" shows the chosen one)
--   UILoginForm/Panel/Phone                                    phone number (both ways)
--   UILoginForm/Panel/Password                                 password (password way)
--   UILoginForm/Panel/Code, UILoginForm/Panel/GetCode          the code, and the button that asks for one (code way)
--   UILoginForm/Panel/Login                                    log in (or register)
--   UILoginForm/Panel/PhoneError, .../PasswordError, .../CodeError, .../Message   what the checks and the server say
local UILoginForm = {}

UILoginForm.ModePassword = "password"
UILoginForm.ModeCode = "code"

-- After a code was sent the button rests this long; the server's own wait, when it names one, wins.
UILoginForm.CodeResendSeconds = 60

local Kit = FormKit.For("UILoginForm")
local find, setMessage, text = Kit.Find, Kit.SetText, FormKit.Text

local function clearErrors(form)
    setMessage(form, "Panel/PhoneError")
    setMessage(form, "Panel/PasswordError")
    setMessage(form, "Panel/CodeError")
end

-- Shows the fields of one way in and marks its tab.
function UILoginForm.SetMode(form, mode)
    form.mode = mode
    local code = mode == UILoginForm.ModeCode
    find(form, "Panel/Password"):SetActive(not code)
    find(form, "Panel/PasswordError"):SetActive(not code)
    find(form, "Panel/Code"):SetActive(code)
    find(form, "Panel/GetCode"):SetActive(code)
    find(form, "Panel/CodeError"):SetActive(code)
    find(form, "Panel/PasswordTab/Selected"):SetActive(not code)
    find(form, "Panel/CodeTab/Selected"):SetActive(code)
    clearErrors(form)
    -- The reason the form came back for stays in view until the player does something else.
    if form.waiting then return end
    if form.openMessage ~= nil and form.openMessage ~= "" then
        setMessage(form, "Panel/Message", form.openMessage)
    else
        setMessage(form, "Panel/Message", code and text("Login.CodeLoginHint") or "")
    end
end

local function bind(form, path, fn) Kit.Bind(form, path, fn, true) end

function UILoginForm.OnOpen(form, userData)
    form.phone = find(form, "Panel/Phone", "InputField")
    form.password = find(form, "Panel/Password", "InputField")
    form.code = find(form, "Panel/Code", "InputField")
    form.getCodeLabel = find(form, "Panel/GetCode/Text", "Label")
    clearErrors(form)
    -- Opened after a refused login made again without the form: the reason comes along.
    form.openMessage = type(userData) == "string" and userData or ""
    setMessage(form, "Panel/Message", form.openMessage)
    form.waiting = false
    form.askingCode = false
    form.codeWaitUntil = nil
    form.code.Text = ""
    -- The last account (or the host's test account in debug mode) fills the fields; the last way in is chosen.
    local lastType, lastPhone = AccountManager.LastLogin()
    local phone, password = AccountManager.StoredAccount()
    form.phone.Text = phone or lastPhone or ""
    form.password.Text = password or ""
    -- Bound once per form instance: a new binding would only replace the same function.
    if not form.bound then
        bind(form, "Panel/Login", function() UILoginForm.Submit(form) end)
        bind(form, "Panel/GetCode", function() UILoginForm.AskCode(form) end)
        bind(form, "Panel/PasswordTab", function()
            form.openMessage = ""
            UILoginForm.SetMode(form, UILoginForm.ModePassword)
        end)
        bind(form, "Panel/CodeTab", function()
            form.openMessage = ""
            UILoginForm.SetMode(form, UILoginForm.ModeCode)
        end)
        form.bound = true
    end
    UILoginForm.SetMode(form, lastType == AccountManager.LoginTypePhoneCode and UILoginForm.ModeCode or UILoginForm.ModePassword)
    UILoginForm.ShowCodeButton(form)
end

-- The phone number without the spaces typed between the digits (not held against the player), and whether it passes.
local function checkedPhone(form)
    local phone = AccountText.RemoveAllEmpty(form.phone.Text)
    local ok = AccountText.IsPhoneNoValid(phone)
    setMessage(form, "Panel/PhoneError", not ok and text("Login.PhoneInvalid") or "")
    return phone, ok
end

-- Checks the fields of the chosen way in; answers the phone number and the password or code when they pass, else nil.
function UILoginForm.Check(form)
    local phone, phoneOk = checkedPhone(form)
    if form.mode == UILoginForm.ModeCode then
        local code = AccountText.RemoveAllEmpty(form.code.Text)
        local codeOk = AccountText.IsVerifyCodeValid(code)
        setMessage(form, "Panel/CodeError", not codeOk and text("Login.CodeInvalid") or "")
        if phoneOk and codeOk then return phone, code end
        return nil
    end
    local password = form.password.Text
    local passwordOk = AccountText.IsPasswordValid(password)
    setMessage(form, "Panel/PasswordError", not passwordOk and text("Login.PasswordEmpty") or "")
    if phoneOk and passwordOk then return phone, password end
    return nil
end

-- The login button: check, then send; one request at a time.
function UILoginForm.Submit(form)
    if form.waiting then return end
    local phone, credential = UILoginForm.Check(form)
    if phone == nil then return end
    setMessage(form, "Panel/Message", text("Login.Sending"))
    form.waiting = true
    form.sentAt = LuaCallCS.GetRealtime()
    if form.mode == UILoginForm.ModeCode then
        AccountManager.LoginWithCode(phone, credential)
        -- Spent by this try whatever the answer: the server takes each code once.
        form.code.Text = ""
    else
        AccountManager.Login(phone, credential)
    end
end

-- The seconds left before another code may be asked for (0 when it may).
function UILoginForm.CodeWait(form)
    if form.codeWaitUntil == nil then return 0 end
    return math.max(0, math.ceil(form.codeWaitUntil - LuaCallCS.GetRealtime()))
end

-- The code button's text: the countdown while it rests.
function UILoginForm.ShowCodeButton(form)
    local wait = UILoginForm.CodeWait(form)
    local line = wait > 0 and (text("Login.CodeWait"):gsub("{0}", tostring(wait))) or text("Login.GetCode")
    if form.getCodeLabel.Text ~= line then form.getCodeLabel.Text = line end
end

-- The code button: check the phone number, then ask the server to send a code to it.
function UILoginForm.AskCode(form)
    if form.askingCode or UILoginForm.CodeWait(form) > 0 then return end
    setMessage(form, "Panel/CodeError")
    local phone, ok = checkedPhone(form)
    if not ok then return end
    form.askingCode = true
    form.askedAt = LuaCallCS.GetRealtime()
    setMessage(form, "Panel/Message", text("Login.CodeSending"))
    AccountManager.AskVerifyCode(phone, function(message) UILoginForm.OnCodeAnswer(form, message) end)
end

function UILoginForm.OnCodeAnswer(form, message)
    form.askingCode = false
    if not form.isOpen then return end
    local seconds = tonumber(message.seconds) or 0
    if message.result == AccountManager.ResultOk then
        form.codeWaitUntil = LuaCallCS.GetRealtime() + UILoginForm.CodeResendSeconds
        local minutes = math.max(1, math.floor(seconds / 60))
        setMessage(form, "Panel/Message", (text("Login.CodeSent"):gsub("{0}", tostring(minutes))))
    else
        -- Too soon: the server says how long until the next one may be asked for.
        if seconds > 0 then form.codeWaitUntil = LuaCallCS.GetRealtime() + seconds end
        setMessage(form, "Panel/Message", AccountManager.RefusalText(message))
    end
    UILoginForm.ShowCodeButton(form)
end

-- The server refused the login: its reason stays on screen until the next try.
function UILoginForm.ShowRefusal(form, reason)
    form.waiting = false
    setMessage(form, "Panel/Message", reason)
end

-- An answer lost with the connection must not lock the buttons for good.
local AnswerWaitSeconds = 10

function UILoginForm.OnUpdate(form, elapse, realElapse)
    local now = LuaCallCS.GetRealtime()
    if form.waiting and now - form.sentAt > AnswerWaitSeconds then
        form.waiting = false
        setMessage(form, "Panel/Message", text("Login.NoAnswer"))
    end
    if form.askingCode and now - form.askedAt > AnswerWaitSeconds then
        form.askingCode = false
        setMessage(form, "Panel/Message", text("Login.NoAnswer"))
    end
    if form.mode == UILoginForm.ModeCode then UILoginForm.ShowCodeButton(form) end
end

return UILoginForm
