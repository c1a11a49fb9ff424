-- Assets the scripts asked the host for: each arrival goes to the callbacks waiting for that asset name.
LuaAssetManager = LuaAssetManager or {}
local M = LuaAssetManager

M.Waiting = M.Waiting or {} -- asset name -> list of fn(asset, userData)
M.Loaded = M.Loaded or {}   -- asset name -> asset

function M.WhenLoaded(assetName, fn)
    local list = M.Waiting[assetName]
    if list == nil then
        list = {}
        M.Waiting[assetName] = list
    end
    table.insert(list, fn)
end

function M.LoadAssetSuccess(assetName, asset, userData)
    M.Loaded[assetName] = asset
    local list = M.Waiting[assetName]
    M.Waiting[assetName] = nil
    for _, fn in ipairs(list or {}) do
        fn(asset, userData)
    end
end
