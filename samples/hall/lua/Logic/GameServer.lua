-- The hall's session with the sample game server, when the settings name one (Quorvale:GameServerHost and
-- Quorvale:GameServerPort): connect, guest log-in, answer the heartbeat, and verify the shop's purchases.
-- Without a server the shop checks its receipts itself.
GameServer = GameServer or { connected = false, player = nil, verifications = {} }

local GuestLogin, LoginResult, Heartbeat, HeartbeatAnswer, BalanceChanged = 1001, 1002, 1003, 1004, 1005
local PurchaseVerification, PurchaseVerified, ServerError = 4001, 4002, 9001

function GameServer.Configured()
    return AppConst.SocketAddress ~= nil and AppConst.SocketAddress ~= "" and AppConst.SocketPort > 0
end

function GameServer.Start()
    if not GameServer.Configured() then
        print("server: none configured; the shop checks its receipts itself")
        return
    end

    -- The hall's own message handler stays in place for everything the session does not take.
    local previous = Network.OnSocket
    function Network.OnSocket(id, buffer)
        if not GameServer.OnSocket(id, buffer) and previous ~= nil then
            previous(id, buffer)
        end
    end
    print("server: connecting to " .. AppConst.SocketAddress .. ":" .. AppConst.SocketPort)
    LuaHelper.GetNetManager():SendConnect()
end

-- A message: the id, then the body; when the shell signs (AppConst.AESEncryptBol 1) the body goes as one byte block.
function GameServer.Send(id, write)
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

function GameServer.LoggedIn()
    return GameServer.player ~= nil
end

-- Asks the server to verify a purchase; `done(ok, balance)` hears its answer.
function GameServer.Verify(productId, receipt, done)
    GameServer.verifications[productId] = done
    GameServer.Send(PurchaseVerification, function(body)
        body:WriteString(productId)
        body:WriteString(receipt)
    end)
end

function GameServer.OnSocket(id, buffer)
    if id == Protocal.Connect then
        GameServer.connected = true
        print("server: connected; guest log-in")
        GameServer.Send(GuestLogin, function(body) body:WriteString(Util.GetEquipmentCode()) end)
    elseif id == Protocal.Exception or id == Protocal.Disconnect or id == Protocal.ConnectOutTime then
        GameServer.connected = false
        GameServer.player = nil
        print("server: connection lost (" .. id .. ")")
    elseif id == LoginResult then
        local ok, playerId, name, balance = buffer:ReadInt(), buffer:ReadString(), buffer:ReadString(), buffer:ReadLong()
        if ok == 1 then
            GameServer.player = playerId
            Hall.player.name = name
            Hall.player.balance = balance
            Ui.SetText(Hall.panel, "Player/Name", name)
            Hall.ShowBalance()
            print("server: logged in as " .. name .. " (" .. playerId .. ")")
        else
            print("server: guest log-in refused")
        end
    elseif id == Heartbeat then
        local time = buffer:ReadLong()
        GameServer.Send(HeartbeatAnswer, function(body) body:WriteLong(time) end)
    elseif id == BalanceChanged then
        Hall.player.balance = buffer:ReadLong()
        Hall.ShowBalance()
    elseif id == PurchaseVerified then
        local ok, productId, balance = buffer:ReadInt(), buffer:ReadString(), buffer:ReadLong()
        local done = GameServer.verifications[productId]
        GameServer.verifications[productId] = nil
        if done ~= nil then
            done(ok == 1, balance)
        end
    elseif id == ServerError then
        print("server: error " .. buffer:ReadInt() .. ": " .. buffer:ReadString())
    else
        return false
    end
    return true
end
