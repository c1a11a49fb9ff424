-- The game loop of a game scene. A game is a table of optional functions Enter(), Update(elapse, realElapse)
-- and Leave(); Start runs it, the host drives Update every frame and Shutdown when the game scene ends.
GameFsmManager = GameFsmManager or {}
local M = GameFsmManager

M.Game = nil
M.Frames = 0
M.Elapsed = 0

function M.Start(game)
    M.Shutdown()
    M.Game = game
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
    if game ~= nil and game.Leave ~= nil then game.Leave() end
end
