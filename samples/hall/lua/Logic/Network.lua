-- The sample game's server dialogue: the shell calls Network.Start() and delivers messages to Network.OnSocket.
Network = Network or {}
print("sample hall: network script loaded")

function Network.Start()
    print("sample hall: Network.Start")
end

function Network.OnSocket(id, buffer)
    print("sample hall: message " .. tostring(id))
end
