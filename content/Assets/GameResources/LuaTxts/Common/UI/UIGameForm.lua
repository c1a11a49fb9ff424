-- The form over every game scene: the game's name and a back button that returns to the hall.
local UIGameForm = {}

local function find(form, path, componentType)
    local found = form.transform:Find(path)
    if found == nil then error("UIGameForm: the form has no '" .. path .. "'", 0) end
    return componentType and found.SceneObject:GetComponent(componentType) or found.SceneObject
end

function UIGameForm.OnOpen(form, userData)
    local row = GameCSFuncManager.CurrentGameRow()
    find(form, "TopBar/Title", "Label").Text = row and row.name or ""
    local game = GameFsmManager.Game
    local rounds = game and game.Rounds
    find(form, "Status", "Label").Text = rounds and LuaCallCS.GetLocalizationString("Game.Rounds"):gsub("{0}", tostring(rounds)) or ""
    -- Bound once per form instance: a new binding would only replace the same function.
    if not form.backBound then
        LuaCallCS.BindMyClickEvent(find(form, "TopBar/Back"), function() UIGameForm.Back(form) end)
        form.backBound = true
    end
end

-- Leaves the game: the form closes and the host is asked for the hall again.
function UIGameForm.Back(form)
    LuaCallCS.LuaCloseForm(form.transform)
    GameCSFuncManager.BackToMenu()
end

return UIGameForm
