-- The hall form: one button per enabled game of the hall's game table, in table order, made from the form's
-- hidden "Games/GameTemplate" and named after the game's folder ("Games/Dice"). A click enters that game.
local UIHallForm = {}

local ButtonSpacing = 360

local function child(transform, path)
    local found = transform:Find(path)
    if found == nil then error("UIHallForm: the form has no '" .. path .. "'", 0) end
    return found
end

local function setText(transform, path, text)
    child(transform, path).SceneObject:GetComponent("Label").Text = text
end

-- A button for the game row at position i of n, under the games' container.
local function makeButton(form, row, i, n)
    local games = child(form.transform, "Games")
    local template = child(games, "GameTemplate").SceneObject
    local button = LuaCallCS.Instantiate(template, games)
    button.Name = row.lua_dir
    button:SetActive(true)
    LuaCallCS.SetAnchoredPosition(button.RectTransform, (i - (n + 1) / 2) * ButtonSpacing, 0)
    setText(button.Transform, "Name", row.name)
    setText(button.Transform, "Icon/Text", row.name ~= "" and utf8.char(utf8.codepoint(row.name, 1)) or "")
    LuaCallCS.BindMyClickEvent(button, function() UIHallForm.Choose(form, i, true) end)
    return button
end

function UIHallForm.OnOpen(form, userData)
    form.games = {}
    local games = DataTableLoader.GetTable("HallGame")
    for _, row in ipairs(games and games.list or {}) do
        if row.enabled then table.insert(form.games, row) end
    end
    -- A pooled form instance opens again with the buttons it made before.
    form.buttons = form.buttons or {}
    for _, button in ipairs(form.buttons) do
        -- Destroyed at the end of the frame: hidden at once, so the new button of the same name is the one found.
        if not LuaCallCS.IsNull(button) then
            button:SetActive(false)
            button:Destroy()
        end
    end
    form.buttons = {}
    for i, row in ipairs(form.games) do
        form.buttons[i] = makeButton(form, row, i, #form.games)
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

-- Chooses the listed game at that position and answers its scene id (nil for a position not listed). With
-- enter, the hall form closes and the host is asked for the game's scene.
function UIHallForm.Choose(form, index, enter)
    local row = form.games and form.games[index]
    if row == nil then return nil end
    form.chosen = row
    GameCSFuncManager.SetGameASubType(row.game_type, row.sub_type)
    if enter then
        LuaCallCS.LuaCloseForm(form.transform)
        GameCSFuncManager.EnterGame(row)
    end
    return row.scene_id
end

return UIHallForm
