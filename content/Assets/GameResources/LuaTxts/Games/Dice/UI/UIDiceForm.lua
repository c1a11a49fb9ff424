-- The dice game's play form (UIForm 20). It shows what the game loop (Dice.Main) keeps from the server and turns
-- clicks into the loop's requests; it decides nothing about bets or coins itself.
--
-- Objects a player clicks (paths below the form's root "UIDiceForm"):
--   Rooms/List/Room<room id>        a room of the server's list (Room1, Room2, ...): joins it
--   Table/Chips/Chip<n>             the n-th chip from the left (Chip1 is the room's smallest bet): chosen for the next bets
--   Table/Bets/Big, Table/Bets/Small, Table/Bets/AnyTriple
--                                   bets the chosen chip on big, small or any triple
--   Table/TriplePoints/P<1..6>      chooses the point of the named triple (P1 at first)
--   Table/Bets/Triple               bets the chosen chip on a triple of the chosen point
--   Table/ChangeRoom                leaves the room for the room list
-- The in-game form's back button (UIGameForm/TopBar/Back) leaves the room and the game.
-- What it shows: Table/Info/Room, Table/Info/Timer, Table/Info/TimerBar/Fill, Table/Info/Coins, Table/Cup/Die1..3,
-- Table/Result, Table/Message, Table/History, Table/Bets/<area>/Stake and /Win, Rooms/Empty.
local UIDiceForm = {}

local RoomSpacing = 310
local ChipSpacing = 110
local BetAreas = { "Big", "Small", "AnyTriple", "Triple" }
-- Pips of each face on the die's 3x3 grid.
local Faces = {
    { "C" },
    { "TL", "BR" },
    { "TL", "C", "BR" },
    { "TL", "TR", "BL", "BR" },
    { "TL", "TR", "C", "BL", "BR" },
    { "TL", "TR", "ML", "MR", "BL", "BR" },
}
local AllPips = { "TL", "TR", "ML", "C", "MR", "BL", "BR" }

local function game() return require "Dice.Main" end

local Kit = FormKit.For("UIDiceForm")
local child, object, setText, show = Kit.Child, Kit.Find, Kit.SetText, Kit.Show

local function kindArea(kind)
    local G = game()
    for area, k in pairs(G.Kinds) do
        if k == kind then return area end
    end
    return nil
end

-- ---- the room list ----

local function clearRooms(form)
    for _, button in ipairs(form.roomButtons or {}) do
        -- Hidden at once: the new button of the same name is the one found in this frame.
        if not LuaCallCS.IsNull(button) then
            button:SetActive(false)
            button:Destroy()
        end
    end
    form.roomButtons = {}
end

function UIDiceForm.ShowRoomList(form)
    show(form, "Table", false)
    show(form, "Rooms", true)
    form.anim = nil
    clearRooms(form)
    setText(form, "Rooms/Empty", LuaCallCS.GetLocalizationString("Dice.Rooms.Loading"))
    show(form, "Rooms/Empty", true)
end

function UIDiceForm.ShowRooms(form)
    local G = game()
    if G.Room ~= nil then return end
    show(form, "Table", false)
    show(form, "Rooms", true)
    clearRooms(form)
    local rooms = G.Rooms or {}
    show(form, "Rooms/Empty", #rooms == 0)
    if #rooms == 0 then setText(form, "Rooms/Empty", LuaCallCS.GetLocalizationString("Dice.Rooms.None")) end
    local list = child(form.transform, "Rooms/List")
    local template = child(list, "RoomTemplate").SceneObject
    -- Three rooms fill the panel; a longer list is drawn smaller to fit.
    local fit = math.min(1, 3 / math.max(1, #rooms))
    for i, room in ipairs(rooms) do
        local button = LuaCallCS.Instantiate(template, list)
        button.Name = "Room" .. tostring(room.room_id)
        button:SetActive(true)
        LuaCallCS.SetAnchoredPosition(button.RectTransform, (i - (#rooms + 1) / 2) * RoomSpacing * fit, 0)
        LuaCallCS.SetLocalScale(button.RectTransform, fit, fit, 1)
        local t = button.Transform
        setText(t, "Name", room.name or "")
        setText(t, "MinBet", G.Text("Dice.Rooms.MinBet", room.min_bet or 0))
        setText(t, "Limit", G.Text("Dice.Rooms.Limit", room.bet_limit or 0))
        setText(t, "Players", G.Text("Dice.Rooms.Players", room.players or 0))
        local roomId = room.room_id
        LuaCallCS.BindMyClickEvent(button, function() game().Join(roomId) end)
        form.roomButtons[i] = button
    end
end

-- ---- the table ----

local function showFace(form, i, face)
    local die = "Table/Cup/Die" .. i
    local on = {}
    for _, pip in ipairs(Faces[face] or {}) do on[pip] = true end
    for _, pip in ipairs(AllPips) do show(form, die .. "/" .. pip, on[pip] == true and not (face == 1 and pip == "C")) end
    show(form, die .. "/One", face == 1)
    form.faces[i] = face
end

local function placeDie(form, i, dropY, scale)
    local rect = object(form, "Table/Cup/Die" .. i).RectTransform
    LuaCallCS.SetAnchoredPosition(rect, (i - 2) * 150, dropY)
    LuaCallCS.SetLocalScale(rect, scale, scale, 1)
end

local function makeChips(form)
    local G = game()
    for _, chip in ipairs(form.chipButtons or {}) do
        if not LuaCallCS.IsNull(chip) then
            chip:SetActive(false)
            chip:Destroy()
        end
    end
    form.chipButtons = {}
    form.amounts = G.ChipAmounts(G.Room or {})
    local chips = child(form.transform, "Table/Chips")
    local template = child(chips, "ChipTemplate").SceneObject
    for i, amount in ipairs(form.amounts) do
        local chip = LuaCallCS.Instantiate(template, chips)
        chip.Name = "Chip" .. i
        chip:SetActive(true)
        LuaCallCS.SetAnchoredPosition(chip.RectTransform, (i - (#form.amounts + 1) / 2) * ChipSpacing, 0)
        setText(chip.Transform, "Text", UIDiceForm.ChipText(amount))
        LuaCallCS.BindMyClickEvent(chip, function() UIDiceForm.ChooseChip(form, i) end)
        form.chipButtons[i] = chip
    end
    UIDiceForm.ChooseChip(form, 1)
end

-- 500, 1k, 10k: a chip's face is small.
function UIDiceForm.ChipText(amount)
    if amount >= 1000 and amount % 1000 == 0 then return tostring(amount // 1000) .. "k" end
    return tostring(amount)
end

function UIDiceForm.ChooseChip(form, i)
    if form.amounts == nil or form.amounts[i] == nil then return end
    if form.chip ~= i then LuaCallCS.PrintInfo(string.format("UIDiceForm: chip %d (%d) chosen", i, form.amounts[i])) end
    form.chip = i
    for j, chip in ipairs(form.chipButtons or {}) do
        if not LuaCallCS.IsNull(chip) then
            local selected = j == i
            show(chip.Transform, "Mark", selected)
            local s = selected and 1.15 or 1
            LuaCallCS.SetLocalScale(chip.RectTransform, s, s, 1)
        end
    end
end

-- The amount of the chosen chip, or nil before the table is shown.
function UIDiceForm.ChipAmount(form)
    return form.amounts and form.amounts[form.chip or 1]
end

function UIDiceForm.ChoosePoint(form, point)
    form.point = point
    for p = 1, 6 do show(form, "Table/TriplePoints/P" .. p .. "/Mark", p == point) end
    setText(form, "Table/Bets/Triple/Name", game().Text("Dice.Bet.TripleOf", point))
end

function UIDiceForm.PlaceBet(form, area)
    local G = game()
    local amount = UIDiceForm.ChipAmount(form)
    if amount == nil then return end
    -- One line per click, for bots and window tests that follow the play by the log.
    LuaCallCS.PrintInfo(string.format("UIDiceForm: %s %d asked%s", area, amount, area == "Triple" and (" on " .. (form.point or 1)) or ""))
    G.Bet(G.Kinds[area], amount, form.point or 1)
end

function UIDiceForm.ShowTable(form)
    local G = game()
    show(form, "Rooms", false)
    show(form, "Table", true)
    clearRooms(form)
    local room = G.Room or {}
    setText(form, "Table/Info/Room", G.Text("Dice.Table.Room", room.name or "", room.min_bet or 0, room.bet_limit or 0))
    makeChips(form)
    UIDiceForm.ChoosePoint(form, form.point or 1)
    setText(form, "Table/Message", LuaCallCS.GetLocalizationString("Dice.Table.Welcome"))
    setText(form, "Table/Result", "")
    form.anim = nil
    for i = 1, 3 do
        placeDie(form, i, 0, 1)
        showFace(form, i, form.faces[i] or i + 2)
    end
    UIDiceForm.ShowCoins(form)
    UIDiceForm.ShowBets(form)
    UIDiceForm.ShowHistory(form)
end

function UIDiceForm.ShowCoins(form)
    setText(form, "Table/Info/Coins", game().Text("Dice.Coins", form.shownCoins or game().Coins or 0))
end

-- The player's stakes of this round by area, as the server took them.
function UIDiceForm.ShowBets(form)
    local G = game()
    local stakes = {}
    for _, bet in ipairs(G.MyBets or {}) do
        local area = kindArea(bet.kind)
        if area ~= nil then
            stakes[area] = (stakes[area] or 0) + (bet.amount or 0)
        end
    end
    for _, area in ipairs(BetAreas) do
        local stake = stakes[area]
        setText(form, "Table/Bets/" .. area .. "/Stake", stake and G.Text("Dice.Stake", stake) or "")
    end
    if form.anim == nil then
        form.shownCoins = G.Coins
        UIDiceForm.ShowCoins(form)
    end
end

function UIDiceForm.ShowHistory(form)
    local G = game()
    local parts = {}
    for _, result in ipairs(G.History or {}) do
        local word
        if result.triple then word = G.Text("Dice.History.Triple")
        elseif (result.sum or 0) >= 11 then word = G.Text("Dice.History.Big")
        else word = G.Text("Dice.History.Small") end
        parts[#parts + 1] = tostring(result.sum or "?") .. word
    end
    local line = #parts > 0 and (LuaCallCS.GetLocalizationString("Dice.History") .. "\n" .. table.concat(parts, " ")) or ""
    setText(form, "Table/History", line)
end

function UIDiceForm.ShowMessage(form, text)
    if object(form, "Table").ActiveSelf then
        setText(form, "Table/Message", text)
    else
        show(form, "Rooms/Empty", true)
        setText(form, "Rooms/Empty", text)
    end
end

-- A new round opens: last round's marks go; the timer starts from what the server said.
function UIDiceForm.ShowRound(form, newRound)
    local G = game()
    local round = G.Round
    if round == nil then return end
    if newRound and round.phase == "DICE_PHASE_BETTING" and form.anim == nil then
        for _, area in ipairs(BetAreas) do show(form, "Table/Bets/" .. area .. "/Win", false) end
        setText(form, "Table/Result", "")
        setText(form, "Table/Message", LuaCallCS.GetLocalizationString("Dice.Table.PlaceBets"))
    end
    UIDiceForm.ShowBets(form)
    UIDiceForm.ShowTimer(form)
end

function UIDiceForm.ShowTimer(form)
    local G = game()
    local round = G.Round
    local timer, fraction = "", 0
    if round ~= nil then
        local seconds = math.ceil(round.left)
        if round.phase == "DICE_PHASE_BETTING" then
            timer = G.Text("Dice.Timer.Betting", seconds)
            fraction = round.total > 0 and round.left / round.total or 0
        else
            timer = G.Text("Dice.Timer.Result", seconds)
        end
    end
    setText(form, "Table/Info/Timer", timer)
    local fill = object(form, "Table/Info/TimerBar/Fill"):GetComponent("Image")
    fraction = math.max(0, math.min(1, fraction))
    if math.abs(fill.FillAmount - fraction) > 0.001 then fill.FillAmount = fraction end
end

-- ---- the roll ----

function UIDiceForm.RollDice(form, message)
    form.anim = { message = message, t = 0, flips = { 0, 0, 0 } }
    setText(form, "Table/Result", "")
    setText(form, "Table/Message", LuaCallCS.GetLocalizationString("Dice.Table.Rolling"))
end

-- Which areas the dice make win, for the marks only: the payout itself is the server's.
local function winningAreas(message)
    local sum, triple = message.sum or 0, message.triple == true
    return {
        Big = not triple and sum >= 11 and sum <= 17,
        Small = not triple and sum >= 4 and sum <= 10,
        AnyTriple = triple,
        Triple = triple,
    }
end

local function landed(form, message)
    local G = game()
    form.anim = nil
    for i = 1, 3 do
        placeDie(form, i, 0, 1)
        showFace(form, i, message.dice[i])
    end
    local word = message.triple and G.Text("Dice.History.Triple")
        or ((message.sum or 0) >= 11 and G.Text("Dice.History.Big") or G.Text("Dice.History.Small"))
    setText(form, "Table/Result", G.Text("Dice.Result", message.dice[1], message.dice[2], message.dice[3], message.sum or 0, word))
    local wins = winningAreas(message)
    for _, area in ipairs(BetAreas) do show(form, "Table/Bets/" .. area .. "/Win", wins[area] == true) end
    setText(form, "Table/Bets/Triple/Name", message.triple and G.Text("Dice.Bet.TripleOf", message.dice[1]) or G.Text("Dice.Bet.TripleOf", form.point or 1))
    setText(form, "Table/Message", G.OutcomeText(message))
    form.shownCoins = G.Coins
    UIDiceForm.ShowCoins(form)
    UIDiceForm.ShowHistory(form)
    G.Landed(message)
end

-- One frame of the tumble: each die falls onto the table on the drop curve, a little later than the one before,
-- its faces flicking past slower and slower on the spin curve until it lies on the server's face. It starts
-- larger, as if nearer, and shrinks onto the table with the fall.
local function tumble(form, elapse)
    local G = game()
    local anim = form.anim
    local rules = G.Rules or {}
    local length = rules.tumble_seconds or 1.2
    local stagger = rules.stagger_seconds or 0.15
    local height = rules.drop_height or 36
    local flips = rules.flips or 14
    anim.t = anim.t + elapse
    local done = true
    for i = 1, 3 do
        local p = math.max(0, math.min(1, (anim.t - (i - 1) * stagger) / length))
        if p < 1 then done = false end
        local drop = LuaCallCS.ApplyInterpolation(rules.drop_curve or "bounceOut", p)
        local spin = LuaCallCS.ApplyInterpolation(rules.spin_curve or "power3Out", p)
        placeDie(form, i, -height * (1 - drop), 1 + 0.4 * (1 - drop))
        local flip = math.floor(spin * flips)
        if p >= 1 then
            if form.faces[i] ~= anim.message.dice[i] then showFace(form, i, anim.message.dice[i]) end
        elseif flip ~= anim.flips[i] then
            anim.flips[i] = flip
            -- Any face but the one showing; the last flips come from the roll's own numbers, so it reads as settling.
            local face = ((form.faces[i] or 1) + (flip * 7 + i * 3 + anim.message.dice[i]) % 5) % 6 + 1
            showFace(form, i, face)
        end
    end
    if done then landed(form, anim.message) end
end

-- ---- the form's life ----

function UIDiceForm.OnOpen(form, userData)
    form.faces = form.faces or {}
    form.point = form.point or 1
    if not form.bound then
        for _, area in ipairs(BetAreas) do
            Kit.Bind(form, "Table/Bets/" .. area, function() UIDiceForm.PlaceBet(form, area) end)
        end
        for p = 1, 6 do
            Kit.Bind(form, "Table/TriplePoints/P" .. p, function() UIDiceForm.ChoosePoint(form, p) end)
        end
        Kit.Bind(form, "Table/ChangeRoom", function() game().LeaveRoom() end)
        form.bound = true
    end
    local G = game()
    if G.Room ~= nil then UIDiceForm.ShowTable(form) else UIDiceForm.ShowRoomList(form) end
    if G.Rooms ~= nil and G.Room == nil then UIDiceForm.ShowRooms(form) end
end

function UIDiceForm.OnUpdate(form, elapse, realElapse)
    if not object(form, "Table").ActiveSelf then return end
    if form.anim ~= nil then tumble(form, realElapse) end
    UIDiceForm.ShowTimer(form)
end

function UIDiceForm.OnClose(form)
    form.anim = nil
    clearRooms(form)
end

-- Whether the dice are still tumbling (for tests and bots that wait for the landing).
function UIDiceForm.IsRolling(form)
    return form.anim ~= nil
end

return UIDiceForm
