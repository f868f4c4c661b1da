-- socket: the socket.core table with the helpers the C library's socket module adds to it (try, newtry, protect,
-- skip), as 5.1 scripts require it.
local socket = package.loaded["socket.core"]
local select, error, pcall, setmetatable, getmetatable, type = select, error, pcall, setmetatable, getmetatable, type

-- The errors try raises are tables of this metatable, so that protect tells them from other errors.
local failure = {}

function socket.newtry(finalizer)
    return function(...)
        local ok, err = ...
        if not ok then
            if finalizer then
                pcall(finalizer)
            end
            error(setmetatable({ err }, failure), 0)
        end
        return ...
    end
end

socket.try = socket.newtry()

local function unwrap(ok, ...)
    if ok then
        return ...
    end
    local err = ...
    if type(err) == "table" and getmetatable(err) == failure then
        return nil, err[1]
    end
    error(err, 0)
end

function socket.protect(f)
    return function(...)
        return unwrap(pcall(f, ...))
    end
end

function socket.skip(d, ...)
    return select(d + 1, ...)
end

return socket
