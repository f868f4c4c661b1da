-- socket.core: the clock, sleeping and a blocking TCP client; failures come back as nil and a reason, as scripts expect.
local host = ...

local socket = { _VERSION = "LuaSocket 3.0 (subset)" }

socket.gettime = host.gettime

function socket.sleep(seconds)
    host.sleep(seconds or 0)
end

local tcp = {}

local function missing(prefix)
    return function(_, name)
        error(prefix .. tostring(name) .. " is not provided by this machine's socket.core", 2)
    end
end

tcp.__index = setmetatable({}, { __index = missing("tcp:") })
local methods = tcp.__index

local function handle(self)
    if self.handle == nil then
        error("calling a method of a closed tcp object", 3)
    end
    return self.handle
end

function methods:settimeout(seconds)
    return host.tcp_settimeout(handle(self), seconds)
end

function methods:connect(address, port)
    return host.tcp_connect(handle(self), address, math.tointeger(port) or port)
end

function methods:send(data, i, j)
    data = tostring(data)
    if i ~= nil or j ~= nil then
        data = data:sub(i or 1, j or -1)
    end
    return host.tcp_send(handle(self), data)
end

function methods:receive(pattern, prefix)
    local data, err, partial = host.tcp_receive(handle(self), pattern or "*l")
    if data == nil then
        return nil, err, (prefix or "") .. (partial or "")
    end
    return (prefix or "") .. data
end

function methods:setoption()
    return 1
end

function methods:close()
    if self.handle ~= nil then
        host.tcp_close(self.handle)
        self.handle = nil
    end
    return 1
end

tcp.__tostring = function(self)
    return self.handle and ("tcp{client}: " .. self.handle) or "tcp{closed}"
end

function socket.tcp()
    return setmetatable({ handle = host.tcp_new() }, tcp)
end

function socket.connect(address, port)
    local client = socket.tcp()
    local ok, err = client:connect(address, port)
    if not ok then
        client:close()
        return nil, err
    end
    return client
end

return setmetatable(socket, { __index = missing("socket.") })
