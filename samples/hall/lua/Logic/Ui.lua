-- Small helpers over the engine's user-interface objects, shared by the hall and its sub-games.
Ui = Ui or {}

local Behaviour = LuaHelper.GetType("Quorvale.LuaBehaviour")

function Ui.Find(root, path)
    local found = root.Transform:Find(path)
    if found == nil then
        error("no object '" .. path .. "' below " .. root.Name)
    end
    return found.SceneObject
end

function Ui.SetText(root, path, text)
    Ui.Find(root, path):GetComponent("TextLabel").Text = text
end

function Ui.Slider(root, path)
    return Ui.Find(root, path):GetComponent("Slider")
end

function Ui.SetFill(root, path, amount)
    Ui.Find(root, path):GetComponent("Image").FillAmount = amount
end

function Ui.Behaviour(panel)
    return panel:GetComponent(Behaviour)
end

function Ui.Percent(fraction)
    return string.format("%d%%", math.floor(fraction * 100 + 0.5))
end

-- A whole number with thousands separators: 125000 as "125,000".
function Ui.Thousands(n)
    local text = tostring(math.floor(n))
    local sign, digits = text:match("^(-?)(%d+)$")
    local grouped = digits:reverse():gsub("(%d%d%d)", "%1,"):reverse():gsub("^,", "")
    return sign .. grouped
end
