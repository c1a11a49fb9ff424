-- The small helpers every form script uses to reach its objects by path, write its labels and bind its buttons.
-- FormKit.For(formName) gives a set whose errors name the form; each helper takes the form (its table, with
-- .transform) or a transform below it as the root the path starts from.
FormKit = FormKit or {}
local M = FormKit

-- The UI sound of a button click.
M.ClickSound = 1

local function rootOf(root)
    if type(root) == "table" then return root.transform end
    return root
end

function M.For(formName)
    local kit = {}

    -- The transform at path below the root; a missing one is a script error that names the form and the path.
    function kit.Child(root, path)
        local found = rootOf(root):Find(path)
        if found == nil then error(formName .. ": the form has no '" .. path .. "'", 0) end
        return found
    end

    -- The scene object at path, or its component of that type when one is named.
    function kit.Find(root, path, componentType)
        local o = kit.Child(root, path).SceneObject
        if componentType ~= nil then return o:GetComponent(componentType) end
        return o
    end

    -- Writes a label (nil: empty) only when its text changes, so a steady screen lays nothing out again.
    function kit.SetText(root, path, text)
        local label = kit.Find(root, path, "Label")
        text = text or ""
        if label.Text ~= text then label.Text = text end
    end

    -- Shows or hides the object at path.
    function kit.Show(root, path, active)
        local o = kit.Find(root, path)
        if o.ActiveSelf ~= active then o:SetActive(active) end
    end

    -- Calls fn() on a click of the button at path, after the click sound when withSound is true.
    function kit.Bind(root, path, fn, withSound)
        LuaCallCS.BindMyClickEvent(kit.Find(root, path), function()
            if withSound then LuaCallCS.PlayUISound(M.ClickSound) end
            fn()
        end)
    end

    return kit
end

-- A localized text of the dictionary.
function M.Text(key) return LuaCallCS.GetLocalizationString(key) end

return M
