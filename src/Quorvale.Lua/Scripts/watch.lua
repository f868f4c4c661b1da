-- The table every loaded chunk's watchdog checks reach, as the wrapper's one argument. A check calls stop once in
-- 1024 passes, which raises the watchdog's error at the script's line once the running call must stop. n counts the
-- passes of the checks at function entries, which have no frame of their own to count in.
local host = ...

local error = error
local reason = host.watchdog_reason
local watch = { n = 0 }

function watch.stop()
    local why = reason()
    if why ~= nil then
        error(why, 2)
    end
end

return watch
