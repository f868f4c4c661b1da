-- socket.core: the clock, sleeping and a blocking TCP client; failures come back as nil and a reason, as scripts expect.
local host = ...

local socket = { _VERSION = "LuaSocket 3.0 (subset)" }

socket.gettime = host.gettime

function socket.sleep(seconds)
    local n = tonumber(seconds)
    if n == nil then
        error("bad argument #1 to 'sleep' (number expected, got " .. (seconds == nil and "no value" or type(seconds)) .. ")", 2)
    end
    host.sleep(n)
end

local tcp = {}

local function missing(prefix)
    return function(_, name)
        error(prefix .. tostring(name) .. " is not provided by this machine's socket.core", 2)
    end
end

tcp.__index = setmetatable({}, { __index = missing("tcp:") })
local methods = tcp.__index

-- The handle lives in the object itself; a closed object has none (raw access: a missing field is not an error).
local function handle(self)
    return rawget(self, "handle")
end

-- An object is a master until it connects, then a client; only a client sends and receives.
local function client(self, method)
    if rawget(self, "class") ~= "client" then
        error("calling '" .. method .. "' on bad self (tcp{client} expected)", 3)
    end
    return rawget(self, "handle")
end

function methods:settimeout(seconds)
    local h = handle(self)
    if h == nil then
        return 1
    end
    return host.tcp_settimeout(h, seconds)
end

function methods:connect(address, port)
    local h = handle(self)
    if h == nil then
        return nil, "closed"
    end
    local ok, err = host.tcp_connect(h, address, math.tointeger(port) or port)
    if not ok then
        return ok, err
    end
    self.class = "client"
    return ok
end

-- Sends data:sub(i, j) and gives the index of the last byte sent, then two nils; on failure nil, the reason and
-- the index of the last byte that went out.
function methods:send(data, i, j)
    data = tostring(data)
    local size = #data
    local first = math.tointeger(i == nil and 1 or (i < 0 and size + i + 1 or i)) or 1
    local last = math.tointeger(j == nil and -1 or j) or -1
    if last < 0 then
        last = size + last + 1
    end
    first = math.max(first, 1)
    last = math.min(last, size)
    local h = client(self, "send")
    if h == nil then
        return nil, "closed", first - 1
    end
    if first > last then
        return first - 1, nil, nil
    end
    local sent, err = host.tcp_send(h, data:sub(first, last))
    if sent == nil then
        return nil, err, first - 1
    end
    return first - 1 + sent, nil, nil
end

function methods:receive(pattern, prefix)
    prefix = prefix or ""
    local h = client(self, "receive")
    if h == nil then
        return nil, "closed", prefix
    end
    local data, err, partial = host.tcp_receive(h, pattern or "*l")
    if data == nil then
        return nil, err, prefix .. (partial or "")
    end
    return prefix .. data, nil, nil
end

function methods:setoption()
    return 1
end

function methods:close()
    local h = handle(self)
    if h ~= nil then
        host.tcp_close(h)
        self.handle = nil
    end
    return 1
end

tcp.__tostring = function(self)
    return "tcp{" .. rawget(self, "class") .. "}: " .. tostring(handle(self) or "closed")
end

function socket.tcp()
    return setmetatable({ handle = host.tcp_new(), class = "master" }, tcp)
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
