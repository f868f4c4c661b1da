-- FruitSlots' dialogue with the game server: connect and log in as a guest, send spins, read their results, and
-- tell the slots when the balance changes or the server is gone. Messages reach it through Network.OnSocket.
FruitSlotsServer = FruitSlotsServer or {}

local CONNECTED, EXCEPTION, DISCONNECTED, CONNECT_FAILED = 101, 102, 103, 104
local LOGIN, LOGIN_RESULT, HEARTBEAT, HEARTBEAT_ANSWER, BALANCE = 1001, 1002, 1003, 1004, 1005
local SPIN, SPIN_RESULT, ERROR = 2001, 2002, 9001

-- "offline" (no connection), "connecting" (asked, waiting for the log-in result) or "online".
FruitSlotsServer.state = FruitSlotsServer.state or "offline"

-- Connects to the address the settings put in AppConst, unless a connection is there or on its way.
function FruitSlotsServer.Connect()
    FruitSlotsServer.Hook()
    if FruitSlotsServer.state ~= "offline" then
        return
    end
    if AppConst.SocketAddress == "" then
        print("FruitSlots: no game server is configured (Quorvale:GameServerHost)")
        return
    end
    FruitSlotsServer.state = "connecting"
    LuaHelper.GetNetManager():SendConnect()
end

-- Sends a spin; false when there is no connection to send it on (a new connection is started for the next one).
function FruitSlotsServer.Spin(bet)
    if FruitSlotsServer.state ~= "online" then
        FruitSlotsServer.Connect()
        return false
    end
    FruitSlotsServer.sendFailed = false
    FruitSlotsServer.Send(SPIN, function(body)
        body:WriteString("FruitSlots")
        body:WriteInt(bet)
    end)
    return not FruitSlotsServer.sendFailed
end

-- A message is its id, then its body; a signed channel carries the body as one byte block, which the shell signs.
function FruitSlotsServer.Send(id, writeBody)
    local message = ByteBuffer()
    message:WriteInt(id)
    if AppConst.AESEncryptBol == 1 then
        local body = ByteBuffer()
        writeBody(body)
        message:WriteBuffer(body:ToBytes())
        body:Close()
    else
        writeBody(message)
    end
    LuaHelper.GetNetManager():SendMessage(message)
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

function FruitSlotsServer.OnMessage(id, buffer)
    if id == CONNECTED then
        FruitSlotsServer.Send(LOGIN, function(body) body:WriteString(Util.GetEquipmentCode()) end)
    elseif id == LOGIN_RESULT then
        if buffer:ReadInt() == 1 then
            FruitSlotsServer.state = "online"
            local _, _, balance = buffer:ReadString(), buffer:ReadString(), buffer:ReadLong()
            FruitSlots.OnBalance(balance)
        else
            FruitSlotsServer.state = "offline"
        end
    elseif id == HEARTBEAT then
        local serverTime = buffer:ReadLong()
        FruitSlotsServer.Send(HEARTBEAT_ANSWER, function(body) body:WriteLong(serverTime) end)
    elseif id == BALANCE then
        FruitSlots.OnBalance(buffer:ReadLong())
    elseif id == SPIN_RESULT then
        FruitSlots.OnSpinResult(FruitSlotsServer.ReadSpinResult(buffer))
    elseif id == ERROR then
        local code, text = buffer:ReadInt(), buffer:ReadString()
        print(string.format("game server error %d: %s", code, text))
        FruitSlots.OnSpinResult({ ok = false, error = text })
    elseif id == EXCEPTION or id == DISCONNECTED or id == CONNECT_FAILED then
        FruitSlotsServer.state = "offline"
        FruitSlots.OnServerLost()
    end
end

-- The hall's network script keeps its own handling; the slots listen beside it.
function FruitSlotsServer.Hook()
    if FruitSlotsServer.hooked then
        return
    end
    FruitSlotsServer.hooked = true
    local onSocket = Network.OnSocket
    Network.OnSocket = function(id, buffer)
        FruitSlotsServer.OnMessage(id, buffer)
        if onSocket ~= nil then
            onSocket(id, buffer)
        end
    end
    local onSendError = Network.SendMessageError
    Network.SendMessageError = function(code)
        FruitSlotsServer.sendFailed = true
        FruitSlotsServer.state = "offline"
        if onSendError ~= nil then
            onSendError(code)
        end
    end
end
