-- A subset of the parsing-expression-grammar library scripts use: P, S, R, V, C, Ct, Cs, Cc, Cp, the operators and
-- match. Patterns are trees interpreted by backtracking; other functions of the full library raise an error naming them.
local lpeg = { version = "1.1.0 (subset)" }

local pattern = {}
pattern.__index = pattern

local function node(fields)
    return setmetatable(fields, pattern)
end

local P

local function isPattern(v)
    return getmetatable(v) == pattern
end

-- Matching ------------------------------------------------------------------------------------------------

local matchers = {}

local function run(n, s, i, caps, env)
    return matchers[n.tag](n, s, i, caps, env)
end

local function newCaps()
    return { n = 0 }
end

local function push(caps, start, stop, vals)
    caps.n = caps.n + 1
    caps[caps.n] = { s = start, e = stop, vals = vals }
end

local function flatten(caps)
    local out = { n = 0 }
    for k = 1, caps.n do
        local vals = caps[k].vals
        for v = 1, vals.n do
            out.n = out.n + 1
            out[out.n] = vals[v]
        end
    end
    return out
end

matchers["true"] = function(_, _, i)
    return i
end

matchers["false"] = function()
    return nil
end

function matchers.literal(n, s, i)
    if s:sub(i, i + n.len - 1) == n.str then
        return i + n.len
    end
    return nil
end

function matchers.any(n, s, i)
    if i + n.count - 1 <= #s then
        return i + n.count
    end
    return nil
end

function matchers.fewer(n, s, i)
    if i + n.count - 1 > #s then
        return i
    end
    return nil
end

function matchers.set(n, s, i)
    local c = s:byte(i)
    if c ~= nil and n.chars[c] then
        return i + 1
    end
    return nil
end

function matchers.seq(n, s, i, caps, env)
    local j = run(n[1], s, i, caps, env)
    if j == nil then
        return nil
    end
    return run(n[2], s, j, caps, env)
end

function matchers.choice(n, s, i, caps, env)
    local saved = caps.n
    local j = run(n[1], s, i, caps, env)
    if j ~= nil then
        return j
    end
    caps.n = saved
    return run(n[2], s, i, caps, env)
end

function matchers.atleast(n, s, i, caps, env)
    local start, count = caps.n, 0
    while true do
        local saved = caps.n
        local j = run(n[1], s, i, caps, env)
        if j == nil then
            caps.n = saved
            break
        end
        count = count + 1
        -- A body that accepts the empty string would loop for ever; one empty match ends the repetition.
        if j == i then
            break
        end
        i = j
    end
    if count < n.min then
        caps.n = start
        return nil
    end
    return i
end

function matchers.atmost(n, s, i, caps, env)
    for _ = 1, n.max do
        local saved = caps.n
        local j = run(n[1], s, i, caps, env)
        if j == nil then
            caps.n = saved
            break
        end
        if j == i then
            break
        end
        i = j
    end
    return i
end

matchers["not"] = function(n, s, i, caps, env)
    local saved = caps.n
    local j = run(n[1], s, i, caps, env)
    caps.n = saved
    if j ~= nil then
        return nil
    end
    return i
end

matchers["and"] = function(n, s, i, caps, env)
    local saved = caps.n
    local j = run(n[1], s, i, caps, env)
    caps.n = saved
    if j == nil then
        return nil
    end
    return i
end

function matchers.diff(n, s, i, caps, env)
    local saved = caps.n
    if run(n[2], s, i, caps, env) ~= nil then
        caps.n = saved
        return nil
    end
    caps.n = saved
    return run(n[1], s, i, caps, env)
end

function matchers.grammar(n, s, i, caps)
    return run(n.rules[n.start], s, i, caps, n)
end

function matchers.rule(n, s, i, caps, env)
    local rule = env and env.rules[n.name]
    if rule == nil then
        error("rule '" .. tostring(n.name) .. "' undefined in given grammar", 0)
    end
    return run(rule, s, i, caps, env)
end

-- Runs the inner pattern with its own capture list; gives the end position and that list.
local function inner(n, s, i, env)
    local sub = newCaps()
    local j = run(n[1], s, i, sub, env)
    return j, sub
end

function matchers.capture(n, s, i, caps, env)
    local j, sub = inner(n, s, i, env)
    if j == nil then
        return nil
    end
    local vals = flatten(sub)
    table.insert(vals, 1, s:sub(i, j - 1))
    vals.n = vals.n + 1
    push(caps, i, j, vals)
    return j
end

function matchers.table(n, s, i, caps, env)
    local j, sub = inner(n, s, i, env)
    if j == nil then
        return nil
    end
    local vals = flatten(sub)
    local t = {}
    for k = 1, vals.n do
        t[k] = vals[k]
    end
    push(caps, i, j, { n = 1, t })
    return j
end

function matchers.substitute(n, s, i, caps, env)
    local j, sub = inner(n, s, i, env)
    if j == nil then
        return nil
    end
    local out, pos = {}, i
    for k = 1, sub.n do
        local entry = sub[k]
        out[#out + 1] = s:sub(pos, entry.s - 1)
        if entry.vals.n > 0 then
            out[#out + 1] = tostring(entry.vals[1])
        else
            out[#out + 1] = s:sub(entry.s, entry.e - 1)
        end
        pos = entry.e
    end
    out[#out + 1] = s:sub(pos, j - 1)
    push(caps, i, j, { n = 1, table.concat(out) })
    return j
end

function matchers.constant(n, _, i, caps)
    push(caps, i, i, n.values)
    return i
end

function matchers.position(_, _, i, caps)
    push(caps, i, i, { n = 1, i })
    return i
end

-- The values a pattern / x transform works on: the inner captures, or the whole match when there are none.
local function transformInput(s, i, j, sub)
    local vals = flatten(sub)
    if vals.n == 0 then
        return { n = 1, s:sub(i, j - 1) }, false
    end
    return vals, true
end

function matchers.replace(n, s, i, caps, env)
    local j, sub = inner(n, s, i, env)
    if j == nil then
        return nil
    end
    local whole = s:sub(i, j - 1)
    local vals = transformInput(s, i, j, sub)
    local text = n.with:gsub("%%(.)", function(d)
        if d == "0" then
            return whole
        end
        local k = tonumber(d)
        if k == nil then
            return d
        end
        if k > vals.n then
            error("invalid capture index (" .. k .. ")", 0)
        end
        return tostring(vals[k])
    end)
    push(caps, i, j, { n = 1, text })
    return j
end

function matchers.select(n, s, i, caps, env)
    local j, sub = inner(n, s, i, env)
    if j == nil then
        return nil
    end
    if n.index == 0 then
        push(caps, i, j, { n = 0 })
        return j
    end
    local vals = flatten(sub)
    if n.index > vals.n then
        error("no capture '" .. n.index .. "'", 0)
    end
    push(caps, i, j, { n = 1, vals[n.index] })
    return j
end

function matchers.lookup(n, s, i, caps, env)
    local j, sub = inner(n, s, i, env)
    if j == nil then
        return nil
    end
    local vals = transformInput(s, i, j, sub)
    local v = n.map[vals[1]]
    push(caps, i, j, v == nil and { n = 0 } or { n = 1, v })
    return j
end

function matchers.call(n, s, i, caps, env)
    local j, sub = inner(n, s, i, env)
    if j == nil then
        return nil
    end
    local vals = transformInput(s, i, j, sub)
    push(caps, i, j, table.pack(n.fn(table.unpack(vals, 1, vals.n))))
    return j
end

-- Construction --------------------------------------------------------------------------------------------

P = function(v)
    if isPattern(v) then
        return v
    end
    local kind = type(v)
    if kind == "string" then
        return node({ tag = "literal", str = v, len = #v })
    elseif kind == "number" then
        local count = math.tointeger(v)
        if count == nil then
            error("bad argument #1 to 'P' (integer expected)", 2)
        end
        if count >= 0 then
            return node({ tag = "any", count = count })
        end
        return node({ tag = "fewer", count = -count })
    elseif kind == "boolean" then
        return node({ tag = tostring(v) })
    elseif kind == "table" then
        local rules, start = {}, v[1]
        if type(start) ~= "string" then
            start = 1
        end
        for k, rule in pairs(v) do
            if k ~= 1 or start == 1 then
                rules[k] = P(rule)
            end
        end
        if rules[start] == nil then
            error("rule '" .. tostring(start) .. "' undefined in given grammar", 2)
        end
        return node({ tag = "grammar", rules = rules, start = start })
    elseif kind == "function" then
        error("lpeg.P of a function (a match-time capture) is not provided by this machine's lpeg subset", 2)
    end
    error("bad argument #1 to 'P' (pattern expected, got " .. kind .. ")", 2)
end
lpeg.P = P

function lpeg.S(chars)
    local set = {}
    for k = 1, #chars do
        set[chars:byte(k)] = true
    end
    return node({ tag = "set", chars = set })
end

function lpeg.R(...)
    local set = {}
    for k = 1, select("#", ...) do
        local range = select(k, ...)
        if type(range) ~= "string" or #range ~= 2 then
            error("bad argument #" .. k .. " to 'R' (range must have two characters)", 2)
        end
        for c = range:byte(1), range:byte(2) do
            set[c] = true
        end
    end
    return node({ tag = "set", chars = set })
end

function lpeg.V(name)
    if name == nil then
        error("bad argument #1 to 'V' (non-nil value expected)", 2)
    end
    return node({ tag = "rule", name = name })
end

function lpeg.C(p)
    return node({ tag = "capture", P(p) })
end

function lpeg.Ct(p)
    return node({ tag = "table", P(p) })
end

function lpeg.Cs(p)
    return node({ tag = "substitute", P(p) })
end

function lpeg.Cc(...)
    return node({ tag = "constant", values = table.pack(...) })
end

function lpeg.Cp()
    return node({ tag = "position" })
end

function lpeg.type(v)
    if isPattern(v) then
        return "pattern"
    end
    return nil
end

function lpeg.match(p, s, init)
    p = P(p)
    if type(s) ~= "string" then
        error("bad argument #2 to 'match' (string expected, got " .. type(s) .. ")", 2)
    end
    init = init or 1
    if init < 0 then
        init = math.max(#s + init + 1, 1)
    elseif init == 0 then
        init = 1
    elseif init > #s + 1 then
        init = #s + 1
    end
    local caps = newCaps()
    local j = run(p, s, init, caps, nil)
    if j == nil then
        return nil
    end
    if caps.n == 0 then
        return j
    end
    local vals = flatten(caps)
    return table.unpack(vals, 1, vals.n)
end

-- Operators -----------------------------------------------------------------------------------------------

pattern.match = lpeg.match

pattern.__mul = function(a, b)
    return node({ tag = "seq", P(a), P(b) })
end

pattern.__add = function(a, b)
    return node({ tag = "choice", P(a), P(b) })
end

pattern.__sub = function(a, b)
    return node({ tag = "diff", P(a), P(b) })
end

pattern.__unm = function(a)
    return node({ tag = "not", P(a) })
end

pattern.__len = function(a)
    return node({ tag = "and", P(a) })
end

pattern.__pow = function(a, n)
    n = math.tointeger(n)
    if n == nil then
        error("bad argument #2 to '^' (integer expected)", 2)
    end
    if n >= 0 then
        return node({ tag = "atleast", min = n, P(a) })
    end
    return node({ tag = "atmost", max = -n, P(a) })
end

pattern.__div = function(a, x)
    local kind = type(x)
    if kind == "string" then
        return node({ tag = "replace", with = x, P(a) })
    elseif kind == "number" then
        return node({ tag = "select", index = math.tointeger(x) or 0, P(a) })
    elseif kind == "table" then
        return node({ tag = "lookup", map = x, P(a) })
    elseif kind == "function" then
        return node({ tag = "call", fn = x, P(a) })
    end
    error("bad argument #2 to '/' (invalid replacement value)", 2)
end

return setmetatable(lpeg, {
    __index = function(_, name)
        error("lpeg." .. tostring(name) .. " is not provided by this machine's lpeg subset", 2)
    end,
})
