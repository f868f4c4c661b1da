-- The sample game's server dialogue: the shell calls Network.Start() and delivers messages to Network.OnSocket.
Network = Network or {}
print("sample hall: network script loaded")

function Network.Start()
    print("sample hall: Network.Start")
end

-- Panels that talk to the server hear their messages here: handlers[id] = function(buffer).
Network.handlers = Network.handlers or {}
Network.connected = false

function Network.OnSocket(id, buffer)
    if id == Protocal.Connect then
        Network.connected = true
    elseif id == Protocal.Exception or id == Protocal.Disconnect or id == Protocal.ConnectOutTime then
        Network.connected = false
    end
    local handler = Network.handlers[id]
    if handler ~= nil then
        handler(buffer)
        return
    end
    print("sample hall: message " .. tostring(id))
end
