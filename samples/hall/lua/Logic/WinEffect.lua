-- A slot win: coins hop out of the winning cells and fall away into the coin pool, over a burst of gold sparks.
WinEffect = WinEffect or {}

local COINS_PER_CELL = 2
local GOLD = Color(1, 0.82, 0.2, 1)

-- The pool the coin motion hands every coin back to once it has fallen.
GemPoolmanager = GemPoolmanager or { free = {}, flying = 0 }

function GemPoolmanager.Take(sprite)
    local coin = table.remove(GemPoolmanager.free)
    if coin == nil then
        coin = SceneObject("Coin")
        coin.Layer = 10
        ReflectionHelper.AddComponent(coin, "SpriteRenderer").Sprite = sprite
    end
    coin:SetActive(true)
    GemPoolmanager.flying = GemPoolmanager.flying + 1
    return coin
end

function GemPoolmanager.Destroy(coin)
    coin:SetActive(false)
    table.insert(GemPoolmanager.free, coin)
    GemPoolmanager.flying = GemPoolmanager.flying - 1
    if GemPoolmanager.flying == 0 then
        print(string.format("coins back in the pool: %d", #GemPoolmanager.free))
    end
end

-- `cells` are design-screen points (1280 x 720, origin bottom left) of the winning cells; `sparks` the size of the
-- burst (a bigger win tier bursts more).
function WinEffect.Play(cells, sprite, sparks)
    Effects.Init()
    if WinEffect.motion == nil then
        WinEffect.motion = ReflectionHelper.AddComponent(SceneObject("CoinMotion"), "CaptureGemCellDestroy")
    end
    for _, cell in ipairs(cells) do
        for i = 1, COINS_PER_CELL do
            local coin = GemPoolmanager.Take(sprite)
            local x, y = Effects.StagePoint(cell.x + (i - 1.5) * 30, cell.y)
            coin.Transform.Position = Vector3(x, y, 0)
            WinEffect.motion:Destroy(coin.Transform)
        end
    end
    local x, y = Effects.StagePoint(640, 400)
    Effects.Burst(x, y, { name = "WinBurst", count = sparks or 160, speed = 5, lifetime = 1.2, size = 0.3, colour = GOLD, gravity = -4 },
        function() print("win effect done") end)
    print(string.format("win effect: %d coins", #cells * COINS_PER_CELL))
end

return WinEffect
