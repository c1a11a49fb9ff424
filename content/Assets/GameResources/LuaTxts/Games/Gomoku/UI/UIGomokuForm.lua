-- The gomoku play form: a wooden 15×15 board, the stones (entities), the last move's marker, the winning line, and
-- a side panel with whose turn it is, the server's refusals, the session's score, resign and rematch.
--
-- Object paths a player (or a bot) clicks; x is the column 0..14 from the left, y the row 0..14 from the top, as
-- the server counts them:
--   UIGomokuForm/Board/Points/P_<x>_<y>     a board point: asks the server for that move (UIGomokuForm.PointPath)
--   UIGomokuForm/Side/Resign                resigns the game; shown while a game runs
--   UIGomokuForm/Side/Rematch               a new game once one is over (the other side opens); shown then only
-- What it shows:
--   UIGomokuForm/Side/Turn, Side/Moves, Side/Result, Side/Message (refusals), Side/Score
--   UIGomokuForm/Side/Players/Black/Name, Side/Players/White/Name   who plays which colour
--   UIGomokuForm/Board/Marks/Win<i>         the marks on the winning line, i from 1 along it
--   a stone is an entity moved under its point: UIGomokuForm/Board/Points/P_<x>_<y>/GomokuBlackStone (or White),
--   the last move's marker under the same point: .../GomokuLastMove
local UIGomokuForm = {}

local BlackStoneEntity, WhiteStoneEntity, LastMoveEntity = 150, 151, 152
local EntityPriority = 60
local SoundGroup = "Sound"

-- Set by the game from its rules table before the form opens; these are the rules' defaults.
UIGomokuForm.Rules = UIGomokuForm.Rules or { board_size = 15, cell_size = 38, player_first = true, place_sound = 11, win_sound = 12, lose_sound = 13 }

local Kit = FormKit.For("UIGomokuForm")
local child, setText, setActive, text = Kit.Child, Kit.SetText, Kit.Show, FormKit.Text

function UIGomokuForm.PointName(x, y) return string.format("P_%d_%d", x, y) end

function UIGomokuForm.PointPath(x, y) return "UIGomokuForm/Board/Points/" .. UIGomokuForm.PointName(x, y) end

-- Where point (x, y) sits in the grid's frame (its centre, y downwards).
local function offset(form, i)
    return (i - (form.size - 1) / 2) * form.cell
end

local function makeFrom(template, parent, name, x, y)
    local made = LuaCallCS.Instantiate(template, parent)
    made.Name = name
    made:SetActive(true)
    LuaCallCS.SetAnchoredPosition(made.RectTransform, x, y)
    return made
end

local Columns = "ABCDEFGHIJKLMNOPQRS"

-- The grid lines, star points, edge labels and one clickable point per intersection, made once per form instance.
local function build(form)
    local rules = UIGomokuForm.Rules
    form.size, form.cell = rules.board_size, rules.cell_size
    local span = (form.size - 1) * form.cell
    local grid = child(form.transform, "Board/Grid")
    local line = child(grid, "LineTemplate").SceneObject
    for i = 0, form.size - 1 do
        local across = makeFrom(line, grid, "Row" .. i, 0, offset(form, i))
        LuaCallCS.SetSizeDelta(across.RectTransform, span + 2, 2)
        local down = makeFrom(line, grid, "Column" .. i, offset(form, i), 0)
        LuaCallCS.SetSizeDelta(down.RectTransform, 2, span + 2)
    end
    local star = child(grid, "StarTemplate").SceneObject
    local far, centre = form.size - 4, (form.size - 1) // 2
    for _, p in ipairs({ { 3, 3 }, { far, 3 }, { centre, centre }, { 3, far }, { far, far } }) do
        makeFrom(star, grid, string.format("Star_%d_%d", p[1], p[2]), offset(form, p[1]), offset(form, p[2]))
    end
    local label = child(grid, "LabelTemplate").SceneObject
    local edge = span / 2 + 17
    for i = 0, form.size - 1 do
        local column = makeFrom(label, grid, "ColumnLabel" .. i, offset(form, i), -edge)
        column:GetComponent("Label").Text = Columns:sub(i + 1, i + 1)
        local row = makeFrom(label, grid, "RowLabel" .. i, -edge, offset(form, i))
        row:GetComponent("Label").Text = tostring(i + 1)
    end
    local points = child(form.transform, "Board/Points")
    local template = child(points, "PointTemplate").SceneObject
    form.points = {}
    for y = 0, form.size - 1 do
        for x = 0, form.size - 1 do
            local point = makeFrom(template, points, UIGomokuForm.PointName(x, y), offset(form, x), offset(form, y))
            form.points[y * form.size + x + 1] = point
            LuaCallCS.BindMyClickEvent(point, function() UIGomokuForm.Play(form, x, y) end)
            LuaCallCS.BindEnterEvent(point, function() UIGomokuForm.Hover(form, x, y, true) end)
            LuaCallCS.BindExitEvent(point, function() UIGomokuForm.Hover(form, x, y, false) end)
        end
    end
    form.built = true
end

local function pointOf(form, x, y) return form.points[y * form.size + x + 1] end

-- A ghost stone of the player's colour under the pointer, where a move is possible.
function UIGomokuForm.Hover(form, x, y, inside)
    local hover = pointOf(form, x, y).Transform:Find("Hover")
    if hover == nil then return end
    hover.SceneObject:SetActive(inside and GomokuGame.Turn() == "player" and GomokuGame.At(x, y) == GomokuGame.Empty)
end

-- A click on a point: the move goes to the server, which places it (or says why not) in its answer.
function UIGomokuForm.Play(form, x, y)
    if GomokuGame.Turn() ~= "player" then return false end
    UIGomokuForm.Hover(form, x, y, false)
    setText(form, "Side/Message", "")
    return GomokuGame.Move(x, y)
end

function UIGomokuForm.Resign(form)
    return GomokuGame.Resign()
end

function UIGomokuForm.Rematch(form)
    return GomokuGame.Rematch()
end

-- The entity's logic, or nil (logged) when its object is gone: the host destroyed it before this form let it go.
local function logicOf(transform, what)
    local logic = transform.SceneObject:GetComponent("EntityLogicLua")
    if logic == nil then
        LuaCallCS.PrintError(string.format("Gomoku: the %s entity has no EntityLogicLua (its object is destroyed); left alone", what))
    end
    return logic
end

-- The last move's marker goes on top of the newest stone (stones may show in any order).
local function placeMarker(form)
    local last = GomokuGame.Moves[#GomokuGame.Moves]
    local marker = form.marker
    if marker == nil or marker.transform == nil then return end
    local logic = logicOf(marker.transform, "last-move marker")
    if logic == nil then return end
    if last == nil then
        logic:SetActive(false)
        return
    end
    logic:SetActive(true)
    -- Out and back in, so that it is the point's last child and draws over a stone that showed after it.
    logic:SetParentToEntityGroup()
    logic:SetParent(pointOf(form, last.x, last.y).Transform)
end

local function showEntity(entityId, onShown)
    local serialId = LuaCallCS.ShowEntity(entityId, EntityPriority)
    LuaEntityManager.WhenShown(serialId, onShown)
    return serialId
end

local function hideEntity(serialId)
    LuaEntityManager.Forget(serialId)
    LuaCallCS.HideEntity(serialId)
end

local function addStone(form, x, y, colour)
    local key = y * form.size + x + 1
    local stone = { x = x, y = y }
    form.stones[key] = stone
    stone.serialId = showEntity(colour == GomokuGame.Black and BlackStoneEntity or WhiteStoneEntity, function(transform)
        if form.stones[key] ~= stone then return end
        stone.transform = transform
        local logic = logicOf(transform, "stone")
        if logic == nil then return end
        logic:SetParent(pointOf(form, x, y).Transform)
        local last = GomokuGame.Moves[#GomokuGame.Moves]
        if last ~= nil and last.x == x and last.y == y then placeMarker(form) end
    end)
    placeMarker(form)
end

local function clearMarks(form)
    for _, mark in ipairs(form.marks or {}) do
        if not LuaCallCS.IsNull(mark) then
            mark:SetActive(false)
            mark:Destroy()
        end
    end
    form.marks = {}
end

local function clearBoard(form)
    for _, stone in pairs(form.stones or {}) do hideEntity(stone.serialId) end
    form.stones = {}
    clearMarks(form)
    placeMarker(form)
end

local function showLine(form, line)
    clearMarks(form)
    local marks = child(form.transform, "Board/Marks")
    local template = child(marks, "WinTemplate").SceneObject
    for i, p in ipairs(line or {}) do
        form.marks[i] = makeFrom(template, marks, "Win" .. i, offset(form, p.x), offset(form, p.y))
    end
end

local function playSound(id)
    if id ~= nil and id > 0 then LuaCallCS.PlaySound(id, SoundGroup) end
end

local RefusalKeys = {
    [GomokuGame.Results.CellTaken] = "Gomoku.CellTaken",
    [GomokuGame.Results.OutOfBoard] = "Gomoku.OutOfBoard",
    [GomokuGame.Results.GameOver] = "Gomoku.GameOver",
    [GomokuGame.Results.NoGame] = "Gomoku.NoGame",
}

function UIGomokuForm.RefusalText(result)
    local key = RefusalKeys[result]
    local reason = key and text(key) or tostring(result)
    return (text("Gomoku.Refused"):gsub("{0}", function() return reason end))
end

local function showStatus(form)
    local turn = GomokuGame.Turn()
    local line
    if turn == "player" then line = text("Gomoku.YourTurn")
    elseif turn == "server" then line = text("Gomoku.Waiting")
    elseif turn == "over" then line = ""
    else line = text("Gomoku.Starting") end
    setText(form, "Side/Turn", line)
    local moves = #(GomokuGame.Moves or {})
    setText(form, "Side/Moves", moves > 0 and (text("Gomoku.Moves"):gsub("{0}", tostring(moves))) or "")
    setText(form, "Side/Score", (text("Gomoku.Score"):gsub("{0}", tostring(GomokuGame.Wins)):gsub("{1}", tostring(GomokuGame.Losses))))
    local playing = GomokuGame.GameId ~= nil and not GomokuGame.Over
    setActive(form, "Side/Resign", playing)
    setActive(form, "Side/Rematch", GomokuGame.GameId ~= nil and GomokuGame.Over)
    local playerBlack = GomokuGame.PlayerColour ~= GomokuGame.White
    setText(form, "Side/Players/Black/Name", text(playerBlack and "Gomoku.You" or "Gomoku.Server"))
    setText(form, "Side/Players/White/Name", text(playerBlack and "Gomoku.Server" or "Gomoku.You"))
end

local function resultText()
    local outcome, reason = GomokuGame.Outcome, GomokuGame.Reason
    if outcome == GomokuGame.Outcomes.Win then return text("Gomoku.Win") end
    if outcome == GomokuGame.Outcomes.Draw then return text("Gomoku.Draw") end
    if reason == GomokuGame.Reasons.Resign then return text("Gomoku.Resigned") end
    return text("Gomoku.Lose")
end

-- What GomokuGame reports, drawn.
function UIGomokuForm.OnGameEvent(form, event, ...)
    if not form.isOpen then return end
    if event == "reset" then
        clearBoard(form)
        setText(form, "Side/Result", "")
        setText(form, "Side/Message", "")
    elseif event == "stone" then
        local x, y, colour = ...
        addStone(form, x, y, colour)
        playSound(UIGomokuForm.Rules.place_sound)
    elseif event == "refused" then
        setText(form, "Side/Message", UIGomokuForm.RefusalText((...)))
    elseif event == "over" then
        showLine(form, GomokuGame.Line)
        setText(form, "Side/Result", resultText())
        local outcome = GomokuGame.Outcome
        if outcome == GomokuGame.Outcomes.Win then playSound(UIGomokuForm.Rules.win_sound)
        elseif outcome == GomokuGame.Outcomes.Lose then playSound(UIGomokuForm.Rules.lose_sound) end
    elseif event == "error" then
        setText(form, "Side/Message", text("Gomoku.NetError"))
    elseif event == "noanswer" then
        setText(form, "Side/Message", text("Gomoku.NoAnswer"))
    end
    showStatus(form)
end

function UIGomokuForm.OnOpen(form, userData)
    if not form.built then
        build(form)
        Kit.Bind(form, "Side/Resign", function() UIGomokuForm.Resign(form) end)
        Kit.Bind(form, "Side/Rematch", function() UIGomokuForm.Rematch(form) end)
    end
    form.stones = {}
    form.marks = {}
    form.marker = { }
    local marker = form.marker
    marker.serialId = showEntity(LastMoveEntity, function(transform)
        if form.marker ~= marker then return end
        marker.transform = transform
        placeMarker(form)
    end)
    GomokuGame.Listener = function(event, ...) UIGomokuForm.OnGameEvent(form, event, ...) end
    setText(form, "Side/Result", "")
    setText(form, "Side/Message", "")
    showStatus(form)
    -- A game left running (the hall visited, a reconnection) carries on; otherwise a new one starts.
    GomokuGame.AskState()
end

function UIGomokuForm.OnClose(form)
    clearBoard(form)
    if form.marker ~= nil and form.marker.serialId ~= nil then hideEntity(form.marker.serialId) end
    form.marker = nil
    if GomokuGame.Listener ~= nil then GomokuGame.Listener = nil end
end

return UIGomokuForm
