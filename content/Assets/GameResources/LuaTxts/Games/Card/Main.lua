-- The card game's loop: counts its rounds from the game's own table and the frames it has run.
local Game = {}
local TableAsset = "Assets/GameResources/Games/Card/DataTables/CardRule.txt"

function Game.Enter()
    local rules = DataTableLoader.parse("CardRule", LuaCallCS.GetDatatableTxt(TableAsset))
    Game.Rounds = rules.rows[1].rounds
    Game.Frames = 0
    Game.Running = true
end

function Game.Update(elapse, realElapse)
    Game.Frames = Game.Frames + 1
end

function Game.Leave()
    Game.Running = false
end

return Game
