-- The login form: phone number and password, checked here before anything is sent (a message under the field
-- that failed), then AccountManager sends the login. A refusal from the server shows under the button and the
-- form stays; a login closes it and opens the hall (AccountManager.OnLoginAnswer).
local UILoginForm = {}

local function find(form, path, componentType)
    local found = form.transform:Find(path)
    if found == nil then error("UILoginForm: the form has no '" .. path .. "'", 0) end
    return componentType and found.SceneObject:GetComponent(componentType) or found.SceneObject
end

local function text(key) return LuaCallCS.GetLocalizationString(key) end

local function setMessage(form, path, message)
    find(form, path, "Label").Text = message or ""
end

function UILoginForm.OnOpen(form, userData)
    form.phone = find(form, "Panel/Phone", "InputField")
    form.password = find(form, "Panel/Password", "InputField")
    setMessage(form, "Panel/PhoneError")
    setMessage(form, "Panel/PasswordError")
    -- Opened after a refused login made again without the form: the reason comes along.
    setMessage(form, "Panel/Message", type(userData) == "string" and userData or "")
    form.waiting = false
    -- The last account (or the host's test account in debug mode) fills the fields.
    local phone, password = AccountManager.StoredAccount()
    form.phone.Text = phone or ""
    form.password.Text = password or ""
    -- Bound once per form instance: a new binding would only replace the same function.
    if not form.loginBound then
        LuaCallCS.BindMyClickEvent(find(form, "Panel/Login"), function() UILoginForm.Submit(form) end)
        form.loginBound = true
    end
end

-- Checks both fields; answers the cleaned phone number and the password when they pass, else nil.
function UILoginForm.Check(form)
    -- Spaces typed between the digits are dropped, not held against the player.
    local phone = AccountText.RemoveAllEmpty(form.phone.Text)
    local password = form.password.Text
    local phoneOk = AccountText.IsPhoneNoValid(phone)
    local passwordOk = AccountText.IsPasswordValid(password)
    setMessage(form, "Panel/PhoneError", not phoneOk and text("Login.PhoneInvalid") or "")
    setMessage(form, "Panel/PasswordError", not passwordOk and text("Login.PasswordEmpty") or "")
    if phoneOk and passwordOk then return phone, password end
    return nil
end

-- The login button: check, then send; one request at a time.
function UILoginForm.Submit(form)
    if form.waiting then return end
    local phone, password = UILoginForm.Check(form)
    if phone == nil then return end
    setMessage(form, "Panel/Message", text("Login.Sending"))
    form.waiting = true
    form.sentAt = LuaCallCS.GetRealtime()
    AccountManager.Login(phone, password)
end

-- The server refused the login: its reason stays on screen until the next try.
function UILoginForm.ShowRefusal(form, reason)
    form.waiting = false
    setMessage(form, "Panel/Message", reason)
end

-- An answer lost with the connection must not lock the button for good.
local AnswerWaitSeconds = 10

function UILoginForm.OnUpdate(form, elapse, realElapse)
    if form.waiting and LuaCallCS.GetRealtime() - form.sentAt > AnswerWaitSeconds then
        form.waiting = false
        setMessage(form, "Panel/Message", text("Login.NoAnswer"))
    end
end

return UILoginForm
