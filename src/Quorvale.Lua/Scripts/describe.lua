-- Names a function by where it was defined ("Logic/Hall:101"), for the profiler's list of callbacks; kept by the host.
local getinfo = debug.getinfo
return function(f)
    local info = getinfo(f, "S")
    if info == nil or info.what == "C" then
        return "[C]"
    end
    return info.short_src .. ":" .. info.linedefined
end
