-- Every Lua form goes through here. The host calls these functions with the form instance's id; the
-- manager keeps one record per id and hands each step to the form's own script, found by the form's name
-- as the module "UI.<name>" (or registered with Register). A form script is a table of optional functions
-- OnOpen(form, userData), OnOpenComplete(form), OnUpdate(form, elapse, realElapse), OnClose(form),
-- OnPause(form), OnResume(form), OnPressEscapeKey(form), OnDestroy(form), ListNotificationInterests(form)
-- HandleNotification(form, name, body) and OnReload(form); `form` is the record: name, luaId, transform, isOpen.
LuaFormManager = LuaFormManager or {}
local M = LuaFormManager

M.Forms = M.Forms or {}
M.Classes = M.Classes or {}

-- UI sounds of the UISound table: every button's click, and the opening of a form whose script sets
-- `OpenSound = true` (a popup) or names another UI sound id there.
M.ClickSound = 1
M.PopupSound = 2

-- Binds fn(obj) to the button's click with the click sound in front of it: the one way forms bind their buttons,
-- so every button of the hall sounds the same. uiSoundId picks another UI sound; false plays none.
function M.BindButton(obj, fn, uiSoundId)
    local sound = uiSoundId == nil and M.ClickSound or uiSoundId
    LuaCallCS.BindMyClickEvent(obj, function(...)
        if sound then LuaCallCS.PlayUISound(sound) end
        fn(...)
    end)
end

function M.Register(name, class)
    M.Classes[name] = class
end

local function classOf(name)
    local class = M.Classes[name]
    if class ~= nil then return class end
    local moduleName = "UI." .. name
    local ok, loaded = pcall(require, moduleName)
    if not ok then
        -- A form without a script is allowed; a script that fails is an error the host logs.
        if tostring(loaded):find("module '" .. moduleName .. "' not found", 1, true) then return nil end
        error(loaded, 0)
    end
    if type(loaded) == "table" then
        M.Classes[name] = loaded
        return loaded
    end
    return nil
end

local function dispatch(luaId, fn, ...)
    local form = M.Forms[luaId]
    if form == nil or form.class == nil then return nil end
    local f = form.class[fn]
    if f == nil then return nil end
    return f(form, ...)
end

-- The first open form of that name, or nil.
function M.Find(name)
    for _, form in pairs(M.Forms) do
        if form.name == name and form.isOpen then return form end
    end
    return nil
end

function M.OnOpen(name, luaId, transform, userData)
    local form = M.Forms[luaId]
    if form == nil then
        form = { name = name, luaId = luaId, class = classOf(name) }
        M.Forms[luaId] = form
    end
    form.transform = transform
    form.isOpen = true
    local sound = form.class and form.class.OpenSound
    if sound then LuaCallCS.PlayUISound(sound == true and M.PopupSound or sound) end
    dispatch(luaId, "OnOpen", userData)
end

function M.OnOpenComplete(luaId) dispatch(luaId, "OnOpenComplete") end
function M.OnUpdate(luaId, elapse, realElapse) dispatch(luaId, "OnUpdate", elapse, realElapse) end
function M.OnPause(luaId) dispatch(luaId, "OnPause") end
function M.OnResume(luaId) dispatch(luaId, "OnResume") end
function M.OnPressEscapeKey(luaId) dispatch(luaId, "OnPressEscapeKey") end

function M.OnClose(luaId)
    local form = M.Forms[luaId]
    if form ~= nil then form.isOpen = false end
    dispatch(luaId, "OnClose")
end

function M.OnDestroy(luaId)
    dispatch(luaId, "OnDestroy")
    M.Forms[luaId] = nil
end

function M.ListNotificationInterests(luaId)
    return dispatch(luaId, "ListNotificationInterests") or {}
end

function M.HandleNotification(luaId, name, body)
    dispatch(luaId, "HandleNotification", name, body)
end

-- A form script ("UI.<name>") was required again: its forms take the new code at once.
function M.Reloaded(luaName, module)
    local name = luaName:match("^UI%.(.+)$")
    if name == nil or type(module) ~= "table" or M.Classes[name] == nil then return end
    M.Classes[name] = module
    for _, form in pairs(M.Forms) do
        if form.name == name then
            form.class = module
            if module.OnReload ~= nil then module.OnReload(form) end
        end
    end
end
