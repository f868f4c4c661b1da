-- Runs a changed module again in the running machine and points every reference to its old functions at the new
-- ones: fields of every table reachable from the registry (the globals, the loaded modules, the functions the shell
-- was handed), metatables, and upvalues of reachable functions. Made before the fence trims the debug library and
-- kept by the host only; no script can reach it.
local getregistry, getupvalue, setupvalue, getmetatable, traceback =
    debug.getregistry, debug.getupvalue, debug.setupvalue, debug.getmetatable, debug.traceback
local type, next, rawget, rawset, xpcall, tostring, package = type, next, rawget, rawset, xpcall, tostring, package
local globals = _G

-- Visits every table and function reachable from the registry once.
local function walk(onTable, onFunction)
    local seen, stack = {}, { getregistry() }
    while stack[1] ~= nil do
        local value = stack[#stack]
        stack[#stack] = nil
        if not seen[value] then
            seen[value] = true
            if type(value) == "table" then
                onTable(value)
                for k, v in next, value do
                    if (type(v) == "table" or type(v) == "function") and not seen[v] then
                        stack[#stack + 1] = v
                    end
                    if type(k) == "table" and not seen[k] then
                        stack[#stack + 1] = k
                    end
                end
                local meta = getmetatable(value)
                if meta ~= nil and not seen[meta] then
                    stack[#stack + 1] = meta
                end
            elseif type(value) == "function" then
                local i = 1
                while true do
                    local name, v = getupvalue(value, i)
                    if name == nil then
                        break
                    end
                    onFunction(value, i, v)
                    if (type(v) == "table" or type(v) == "function") and not seen[v] then
                        stack[#stack + 1] = v
                    end
                    i = i + 1
                end
            end
        end
    end
end

local function ignore() end

return function(name, chunk)
    -- Every function field as it is now, to tell afterwards which ones the new code replaced.
    local fields = {}
    walk(function(t)
        for k, v in next, t do
            if type(v) == "function" then
                fields[#fields + 1] = { t, k, v }
            end
        end
    end, ignore)

    local old = package.loaded[name]
    local ok, result = xpcall(function() return chunk(name) end, traceback)
    if not ok then
        -- The old code keeps running: every field the half-run module reassigned gets its old function back.
        for _, field in next, fields do
            if rawget(field[1], field[2]) ~= field[3] then
                rawset(field[1], field[2], field[3])
            end
        end
        return false, tostring(result)
    end

    -- A module that returns a new table each run keeps its first one, with the new functions put into it, so the
    -- state it holds and everyone who holds it stay as they are.
    local swap = {}
    if type(result) == "table" and type(old) == "table" and result ~= old then
        for k, v in next, result do
            if type(v) == "function" or rawget(old, k) == nil then
                rawset(old, k, v)
            end
        end
        swap[result] = old
    elseif old == nil or old == true then
        package.loaded[name] = result == nil and true or result
    end

    local hooked, changed = {}, 0
    for _, field in next, fields do
        local now = rawget(field[1], field[2])
        if type(now) == "function" and now ~= field[3] then
            swap[field[3]] = now
            hooked[field[1]] = true
            changed = changed + 1
        end
    end

    local pointed = 0
    walk(function(t)
        for k, v in next, t do
            local new = swap[v]
            if new ~= nil then
                rawset(t, k, new)
                pointed = pointed + 1
            end
        end
    end, function(f, i, v)
        local new = swap[v]
        if new ~= nil then
            setupvalue(f, i, new)
            pointed = pointed + 1
        end
    end)

    -- A module carries over what the re-run cannot (a cache to rebuild, a panel to refresh) in its OnReload.
    local problems = {}
    for t in next, hooked do
        local hook = t ~= globals and rawget(t, "OnReload")
        if type(hook) == "function" then
            local hookOk, problem = xpcall(hook, traceback)
            if not hookOk then
                problems[#problems + 1] = tostring(problem)
            end
        end
    end
    return true, changed, pointed, problems[1]
end
