-- FruitSlots' part of the game-server dialogue: spins go out through the hall's network script, and the slots hear
-- the spin results, the balance and a lost connection through its listeners.
FruitSlotsServer = FruitSlotsServer or {}

local Ids = Network.Ids

function FruitSlotsServer.Listen()
    if FruitSlotsServer.listening then
        return
    end
    FruitSlotsServer.listening = true
    Network.Listen(Ids.SpinResult, function(buffer) FruitSlots.OnSpinResult(FruitSlotsServer.ReadSpinResult(buffer)) end)
    -- The network script has read these already; the player it keeps carries the balance.
    Network.Listen(Ids.LoginResult, FruitSlotsServer.OnPlayer)
    Network.Listen(Ids.BalanceChanged, FruitSlotsServer.OnPlayer)
    Network.Listen(Ids.Error, function() FruitSlots.OnSpinResult({ ok = false, error = "the game server refused the message" }) end)
    for _, id in ipairs({ Ids.Exception, Ids.Disconnect, Ids.ConnectOutTime }) do
        Network.Listen(id, FruitSlots.OnServerLost)
    end
end

function FruitSlotsServer.Online()
    return Network.player ~= nil
end

function FruitSlotsServer.OnPlayer()
    if Network.player ~= nil then
        FruitSlots.OnBalance(Network.player.balance)
    end
end

-- Sends a spin; false when no logged-in connection is there to send it on.
function FruitSlotsServer.Spin(bet)
    if not FruitSlotsServer.Online() then
        return false
    end
    Network.Send(Ids.SlotSpin, function(body)
        body:WriteString("FruitSlots")
        body:WriteInt(bet)
    end)
    return true
end

function FruitSlotsServer.ReadSpinResult(buffer)
    local result = { ok = buffer:ReadInt() == 1, error = buffer:ReadString() }
    local columns, rows = buffer:ReadInt(), buffer:ReadInt()
    result.grid = {}
    for c = 0, columns - 1 do
        result.grid[c] = {}
        for r = 1, rows do
            result.grid[c][r] = buffer:ReadInt()
        end
    end
    result.win, result.balance = buffer:ReadLong(), buffer:ReadLong()
    result.lines = {}
    for i = 1, buffer:ReadInt() do
        result.lines[i] = { index = buffer:ReadInt(), symbol = buffer:ReadInt(), count = buffer:ReadInt(), win = buffer:ReadLong() }
    end
    return result
end
