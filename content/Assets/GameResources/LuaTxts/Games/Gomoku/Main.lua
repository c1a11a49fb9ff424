-- The gomoku game's loop: loads the game's rules and protocol, opens the play form on entering and closes it on
-- leaving; the form and GomokuGame do the playing.
require "Gomoku.GomokuGame"
local UIGomokuForm = require "Gomoku.UI.UIGomokuForm"

local Game = {}
local TableAsset = "Assets/GameResources/Games/Gomoku/DataTables/GomokuRule.txt"
local FormName = "UIGomokuForm"

-- The player's info is set again by every login answer; one that follows a reconnection's login resumes the board
-- from the server (the hall's own info requests leave the count of logins made again unchanged).
local function onPlayer(player)
    if not Game.Running or player == nil then return end
    local relogins = GameCSFuncManager.ReloginCount or 0
    if relogins == Game.Relogins then return end
    Game.Relogins = relogins
    GomokuGame.Resume()
end

function Game.Enter()
    local rules = DataTableLoader.parse("GomokuRule", LuaCallCS.GetDatatableTxt(TableAsset))
    Game.Rules = rules.rows[1]
    GomokuGame.DefaultSize = Game.Rules.board_size
    GomokuGame.PlayerOpens = Game.Rules.player_first
    GomokuGame.ReplySeconds = Game.Rules.reply_seconds
    LuaProtoManager.LoadGameProto(GomokuGame.ProtoModule)
    GomokuGame.Clear()
    GomokuGame.RegisterHandlers()
    LuaFormManager.Register(FormName, UIGomokuForm)
    UIGomokuForm.Rules = Game.Rules
    if not LuaCallCS.IsLoadingOrOpenedUIFormGlobal(FormName) then LuaCallCS.LuaOpenFormGlobal(FormName, nil) end
    Game.Relogins = GameCSFuncManager.ReloginCount or 0
    AccountManager.AddPlayerListener(onPlayer)
    Game.Running = true
end

function Game.Update(elapse, realElapse)
    if Game.Rules ~= nil then GomokuGame.Tick(realElapse, Game.Rules.answer_seconds) end
end

function Game.Leave()
    Game.Running = false
    AccountManager.RemovePlayerListener(onPlayer)
    GomokuGame.UnregisterHandlers()
    GomokuGame.Listener = nil
    local form = LuaFormManager.Find(FormName)
    if form ~= nil then LuaCallCS.LuaCloseForm(form.transform) end
    GomokuGame.Clear()
end

return Game
