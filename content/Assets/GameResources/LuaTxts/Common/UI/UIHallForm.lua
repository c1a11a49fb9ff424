-- The hall form: lists the enabled games of the hall's game table, in table order. Choosing one sets the
-- game the next game scene runs and answers that game's scene id, which the hall asks the host to change to.
local UIHallForm = {}

function UIHallForm.OnOpen(form, userData)
    form.games = {}
    local games = DataTableLoader.GetTable("HallGame")
    for _, row in ipairs(games and games.list or {}) do
        if row.enabled then table.insert(form.games, row) end
    end
end

function UIHallForm.OnClose(form)
    form.chosen = nil
end

-- The names of the listed games, in order.
function UIHallForm.Names(form)
    local names = {}
    for i, row in ipairs(form.games or {}) do names[i] = row.name end
    return names
end

-- Chooses the listed game at that position; its scene id, or nil for a position not listed.
function UIHallForm.Choose(form, index)
    local row = form.games and form.games[index]
    if row == nil then return nil end
    form.chosen = row
    GameCSFuncManager.SetGameASubType(row.game_type, row.sub_type)
    return row.scene_id
end

return UIHallForm
