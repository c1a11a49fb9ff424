-- The game loop of a game scene. A game is a table of optional functions Enter(), Update(elapse, realElapse),
-- Leave() and OnReload(); Start runs it, the host drives Update every frame and Shutdown when the game scene ends.
GameFsmManager = GameFsmManager or {}
local M = GameFsmManager

-- The running game (M.Game, M.GameName) survives the script being loaded again (editor resource mode).
M.Frames = M.Frames or 0
M.Elapsed = M.Elapsed or 0

-- name: the game's module name, so a changed script of it can take over (Reloaded).
function M.Start(game, name)
    M.Shutdown()
    M.Game = game
    M.GameName = name
    M.Frames = 0
    M.Elapsed = 0
    if game.Enter ~= nil then game.Enter() end
end

function M.Update(elapse, realElapse)
    M.Frames = M.Frames + 1
    M.Elapsed = M.Elapsed + elapse
    local game = M.Game
    if game ~= nil and game.Update ~= nil then game.Update(elapse, realElapse) end
end

function M.Shutdown()
    local game = M.Game
    M.Game = nil
    M.GameName = nil
    if game ~= nil and game.Leave ~= nil then game.Leave() end
end

-- The running game's module was required again: the new code takes over and keeps the game's state
-- (every field that is not a function and that the new module does not set itself).
function M.Reloaded(luaName, module)
    local old = M.Game
    if old == nil or luaName ~= M.GameName or type(module) ~= "table" then return end
    for k, v in pairs(old) do
        if type(v) ~= "function" and module[k] == nil then module[k] = v end
    end
    M.Game = module
    if module.OnReload ~= nil then module.OnReload() end
end
