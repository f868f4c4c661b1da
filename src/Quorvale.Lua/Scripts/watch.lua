-- The table every loaded chunk's watchdog checks reach (as the wrapper's one argument): poll(flag) answers not zero
-- once the running call must stop, and stop raises the error at the script's line. n counts the passes of checks
-- at function entries, which have no frame of their own to count in.
local host, flag = ...

local error = error
local reason = host.watchdogReason
local watch = { n = 0 }

if jit then
    -- Compiled loops must call out: a read of the byte itself would be hoisted out of the loop by the compiler.
    local ffi = require "ffi"
    ffi.cdef [[ int quorvale_watch_flag(const char *flag) __asm__("strlen"); ]]
    watch.poll = ffi.C.quorvale_watch_flag
    watch.flag = ffi.cast("const char *", flag)
else
    watch.poll = host.watchdogPoll
    watch.flag = flag
end

function watch.stop()
    local why = reason()
    if why ~= nil then
        error(why, 2)
    end
end

return watch
