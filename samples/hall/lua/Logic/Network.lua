-- The hall's dialogue with the game server (message table: samples/gameserver/README.md).
-- The shell calls Network.Start() once the scripts are loaded and hands every server event to Network.OnSocket;
-- the hall calls Network.Connect() when it opens. After a lost connection the hall reconnects with a growing pause
-- and says so; once connected again it logs in and the player's balance comes back from the server.
Network = Network or {}
print("sample hall: network script loaded")

Network.Ids = {
    Connect = 101, Exception = 102, Disconnect = 103, ConnectOutTime = 104,
    GuestLogin = 1001, LoginResult = 1002, Heartbeat = 1003, HeartbeatAnswer = 1004, BalanceChanged = 1005,
    SlotSpin = 2001, SpinResult = 2002, LeaderboardPage = 3001, LeaderboardResult = 3002,
    PurchaseVerification = 4001, PurchaseResult = 4002, MailCollect = 5001, MailCollectResult = 5002, Error = 9001,
}
local Ids = Network.Ids

-- Seconds to wait before each reconnect attempt; the last one repeats.
Network.Backoff = { 1, 2, 4, 8, 15 }

-- Seconds a connect may take before it counts as failed.
Network.ConnectTimeout = 10

-- State survives a reload of this script in a running game: `player` is the player as the server last told it.
Network.listeners = Network.listeners or {}
Network.attempt = Network.attempt or 0

-- Other scripts (the hall, the sub-games) hear a message id with Network.Listen(id, function(buffer) ... end).
function Network.Listen(id, fn)
    local list = Network.listeners[id] or {}
    list[#list + 1] = fn
    Network.listeners[id] = list
end

-- Sends a message: `write(buffer)` writes its body. Signed channels carry the body as one byte block.
function Network.Send(id, write)
    local message = ByteBuffer()
    message:WriteInt(id)
    if AppConst.AESEncryptBol == 1 then
        local body = ByteBuffer()
        write(body)
        message:WriteBuffer(body:ToBytes())
    else
        write(message)
    end
    LuaHelper.GetNetManager():SendMessage(message)
end

function Network.Start()
    print("sample hall: Network.Start")
end

function Network.Connect()
    if AppConst.SocketAddress == "" then
        Network.Status("Offline", true)
        print("game server: none configured")
        return
    end
    Network.Status("Connecting...")
    local attempt = {}
    Network.connecting = attempt
    LuaHelper.GetNetManager():SendConnect()

    -- A host that does not resolve, or never answers, gives no event at all: stop waiting and try again later.
    Looper.StartRoutine(function()
        Looper.WaitSeconds(Network.ConnectTimeout)
        if Network.connecting == attempt then
            Network.connecting = nil
            Network.Reconnect("Cannot reach the game server - retrying in %d s", "game server: no answer, retrying in %d s")
        end
    end)
end

-- What the hall shows about the connection; `offline` when no player will come until a reconnect succeeds.
function Network.Status(text, offline)
    Network.statusText = text
    if Network.OnStatus ~= nil then
        Network.OnStatus(text, offline)
    end
end

function Network.OnSocket(id, buffer)
    if id == Ids.Connect or id == Ids.ConnectOutTime then
        Network.connecting = nil
    end

    if id == Ids.Connect then
        Network.attempt = 0
        Network.Status("Logging in...")
        Network.Send(Ids.GuestLogin, function(b) b:WriteString(AppConst.EquipmentCode) end)
    elseif id == Ids.Exception or id == Ids.Disconnect then
        Network.player = nil
        Network.Reconnect("Connection lost - reconnecting in %d s", "game server: connection lost, reconnecting in %d s")
    elseif id == Ids.ConnectOutTime then
        Network.Reconnect("Cannot reach the game server - retrying in %d s", "game server: not reachable, retrying in %d s")
    elseif id == Ids.Heartbeat then
        local serverTime = buffer:ReadLong()
        Network.Send(Ids.HeartbeatAnswer, function(b) b:WriteLong(serverTime) end)
    elseif id == Ids.LoginResult then
        Network.OnLogin(buffer)
    elseif id == Ids.BalanceChanged then
        if Network.player ~= nil then
            Network.player.balance = buffer:ReadLong()
            Network.PlayerChanged()
        end
    elseif id == Ids.Error then
        print(string.format("game server error %d: %s", buffer:ReadInt(), buffer:ReadString()))
    end

    for _, fn in ipairs(Network.listeners[id] or {}) do
        fn(buffer)
    end
end

function Network.OnLogin(buffer)
    if buffer:ReadInt() ~= 1 then
        Network.Status("The game server refused the log-in", true)
        return
    end
    Network.player = { id = buffer:ReadString(), name = buffer:ReadString(), balance = buffer:ReadLong() }
    print(string.format("player %s, balance %d (from the game server)", Network.player.name, Network.player.balance))
    Network.Status("")
    Network.PlayerChanged()
end

function Network.PlayerChanged()
    if Network.OnPlayer ~= nil then
        Network.OnPlayer(Network.player)
    end
end

-- Waits before the next attempt, counting down on screen with `status`; each failed attempt waits longer.
function Network.Reconnect(status, logLine)
    if Network.retrying then
        return
    end
    Network.retrying = true
    Network.attempt = Network.attempt + 1
    local delay = Network.Backoff[math.min(Network.attempt, #Network.Backoff)]
    print(string.format(logLine, delay))
    Looper.StartRoutine(function()
        for left = delay, 1, -1 do
            Network.Status(string.format(status, left), true)
            Looper.WaitSeconds(1)
        end
        Network.retrying = false
        Network.Connect()
    end)
end

function Network.Unload()
    local net = LuaHelper.GetNetManager()
    if net ~= nil then
        net:Shutdown()
    end
end
