-- Lua entities: the host reports every entity shown for a script (by the serial id the script asked with)
-- and, for entities the scripts registered, every frame (by entity id).
LuaEntityManager = LuaEntityManager or {}
local M = LuaEntityManager

M.Waiting = M.Waiting or {}   -- serial id -> fn(transform), until the entity shows
M.Shown = M.Shown or {}       -- serial id -> transform
M.Updaters = M.Updaters or {} -- entity id -> fn(elapse, realElapse)

-- fn(transform) runs once the entity of that serial id is shown (at once if it already is).
function M.WhenShown(serialId, fn)
    local transform = M.Shown[serialId]
    if transform ~= nil then
        fn(transform)
    else
        M.Waiting[serialId] = fn
    end
end

function M.LoadEntitySuccess(serialId, transform)
    M.Shown[serialId] = transform
    local fn = M.Waiting[serialId]
    M.Waiting[serialId] = nil
    if fn ~= nil then fn(transform) end
end

function M.Forget(serialId)
    M.Shown[serialId] = nil
    M.Waiting[serialId] = nil
end

function M.SetUpdater(entityId, fn)
    M.Updaters[entityId] = fn
end

function M.OnUpdate(entityId, elapse, realElapse)
    local fn = M.Updaters[entityId]
    if fn ~= nil then fn(elapse, realElapse) end
end
