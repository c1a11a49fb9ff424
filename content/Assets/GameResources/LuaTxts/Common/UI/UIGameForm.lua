-- The form over every game scene: the game's name, a back button that returns to the hall, and the voice bar
-- of the game's room (VoiceManager), kept in the top bar's right end so it covers nothing of the game. Object
-- paths a player presses:
--   "UIGameForm/TopBar/Back"       back to the hall
--   "UIGameForm/Voice/Hold"        hold to record, release to send (the pointer leaving the button sends too)
--   "UIGameForm/Voice/Open"        shows or hides the room's messages (its text counts them)
--   "UIGameForm/Voice/List/<n>"    n = 1..5, the latest messages, oldest at the top: a tap plays it
-- "UIGameForm/Voice/Status" says what happens (sending, too short, no microphone, playing).
require "Manager.VoiceManager"

local UIGameForm = {}

-- Message slots of the prefab's list.
UIGameForm.Slots = 5

local function child(form, path)
    local found = form.transform:Find(path)
    if found == nil then error("UIGameForm: the form has no '" .. path .. "'", 0) end
    return found
end

local function find(form, path, componentType)
    local found = child(form, path)
    return componentType and found.SceneObject:GetComponent(componentType) or found.SceneObject
end

local function text(key) return LuaCallCS.GetLocalizationString(key) end

-- The messages from VoiceManager, the newest at the bottom; unused slots hidden.
function UIGameForm.ShowVoice(form)
    local messages = VoiceManager.Messages
    local first = math.max(1, #messages - UIGameForm.Slots + 1)
    form.slotIndex = {}
    for n = 1, UIGameForm.Slots do
        local i = first + n - 1
        local message = messages[i]
        local slot = find(form, "Voice/List/" .. n)
        slot:SetActive(message ~= nil)
        if message ~= nil then
            form.slotIndex[n] = i
            local name = message.nickname ~= "" and message.nickname or tostring(message.sender_id)
            find(form, "Voice/List/" .. n .. "/Text", "Label").Text = message.mine and text("Voice.Mine") or text("Voice.Message"):gsub("{0}", name)
        end
    end
    find(form, "Voice/List/Empty"):SetActive(#messages == 0)
    find(form, "Voice/Open/Text", "Label").Text = #messages == 0 and text("Voice.Title") or text("Voice.Open"):gsub("{0}", tostring(#messages))
    find(form, "Voice/Status", "Label").Text = VoiceManager.Status or ""
end

-- The message list drops down under the bar while it is open, over the game.
function UIGameForm.ShowPanel(form, open)
    form.panelOpen = open
    find(form, "Voice/Panel"):SetActive(open)
    find(form, "Voice/List"):SetActive(open)
end

local function showHeld(form, held)
    find(form, "Voice/Hold/Pressed"):SetActive(held)
    find(form, "Voice/Hold/Text"):SetActive(not held)
end

function UIGameForm.OnOpen(form, userData)
    local row = GameCSFuncManager.CurrentGameRow()
    find(form, "TopBar/Title", "Label").Text = row and row.name or ""
    local game = GameFsmManager.Game
    local rounds = game and game.Rounds
    find(form, "Status", "Label").Text = rounds and LuaCallCS.GetLocalizationString("Game.Rounds"):gsub("{0}", tostring(rounds)) or ""
    -- Bound once per form instance: a new binding would only replace the same function.
    if not form.bound then
        LuaFormManager.BindButton(find(form, "TopBar/Back"), function() UIGameForm.Back(form) end)
        local hold = find(form, "Voice/Hold")
        LuaCallCS.BindDownEvent(hold, function() UIGameForm.HoldDown(form) end)
        LuaCallCS.BindUpEvent(hold, function() UIGameForm.HoldUp(form) end)
        LuaCallCS.BindExitEvent(hold, function() UIGameForm.HoldUp(form) end)
        LuaFormManager.BindButton(find(form, "Voice/Open"), function() UIGameForm.ShowPanel(form, not form.panelOpen) end)
        for n = 1, UIGameForm.Slots do
            LuaFormManager.BindButton(find(form, "Voice/List/" .. n), function() UIGameForm.PlaySlot(form, n) end)
        end
        form.bound = true
    end
    showHeld(form, false)
    UIGameForm.ShowPanel(form, false)
    VoiceManager.Enter(GameCSFuncManager.GameType)
    VoiceManager.Listener = function() UIGameForm.ShowVoice(form) end
    UIGameForm.ShowVoice(form)
end

function UIGameForm.OnUpdate(form)
    VoiceManager.Update()
    if form.held and VoiceManager.Recording then
        local seconds = math.floor(LuaCallCS.GetRealtime() - VoiceManager.RecordStarted)
        find(form, "Voice/Status", "Label").Text = text("Voice.Recording"):gsub("{0}", tostring(seconds))
    elseif form.held then
        -- The recording ended by itself at its longest.
        form.held = false
        showHeld(form, false)
    end
end

function UIGameForm.HoldDown(form)
    if form.held then return end
    if VoiceManager.StartRecording() then
        form.held = true
        showHeld(form, true)
    end
end

function UIGameForm.HoldUp(form)
    if not form.held then return end
    form.held = false
    showHeld(form, false)
    VoiceManager.StopRecording()
    UIGameForm.ShowVoice(form)
end

function UIGameForm.PlaySlot(form, n)
    local i = form.slotIndex and form.slotIndex[n]
    if i ~= nil then VoiceManager.Play(i) end
end

function UIGameForm.OnClose(form)
    form.held = false
    VoiceManager.Leave()
end

-- Leaves the game: the form closes and the host is asked for the hall again.
function UIGameForm.Back(form)
    LuaCallCS.LuaCloseForm(form.transform)
    GameCSFuncManager.BackToMenu()
end

return UIGameForm
