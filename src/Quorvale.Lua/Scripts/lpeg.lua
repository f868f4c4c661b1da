-- The parsing-expression-grammar library scripts use: patterns (P, S, R, V, B, locale), captures (C, Ct, Cs, Cc, Cp,
-- Cg, Cb, Cf, Cmt, Carg and the / forms), grammars with the left-recursion check, the operators and match. Patterns
-- are trees interpreted by backtracking; captures are evaluated as they match. Other functions raise an error naming them.
local lpeg = {}

function lpeg.version()
    return "1.0.2"
end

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

-- The extra arguments of the match in progress, for Carg.
local matchArgs = { n = 0 }

-- Errors of a match are raised at the caller of match, as the library raises them.
local function matchError(message)
    error({ lpegMessage = message }, 0)
end

-- Errors of building a pattern are raised at the script's line that asked for it, however deep inside the library;
-- re builds its patterns while it matches its own grammar, where the C library has no script line to give.
local getinfo = debug.getinfo

local function raise(message)
    local level = 2
    while true do
        local info = getinfo(level, "S")
        if info ~= nil and info.source == "@re.lua" then
            error(message, 0)
        end
        if info == nil or info.source ~= "@lpeg.lua" then
            break
        end
        level = level + 1
    end
    error(message, level)
end

-- 5.1's lpeg reads a number argument as an integer, truncating a fraction; none when it is no number.
local function integer(v)
    v = tonumber(v)
    if v == nil or v ~= v or v == math.huge or v == -math.huge then
        return nil
    end
    return v >= 0 and math.floor(v) or math.ceil(v)
end

local function newCaps(parent)
    return { n = 0, parent = parent }
end

local function push(caps, start, stop, vals)
    caps.n = caps.n + 1
    caps[caps.n] = { s = start, e = stop, vals = vals }
end

local function flatten(caps)
    local out = { n = 0 }
    for k = 1, caps.n do
        -- A named group gives its values only to Ct and Cb.
        local vals = caps[k].name == nil and caps[k].vals or { n = 0 }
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
local function inner(n, s, i, env, caps)
    local sub = newCaps(caps)
    local j = run(n[1], s, i, sub, env)
    return j, sub
end

-- The values a group, match-time or / capture works on: the inner captures, or the whole match when there are none.
local function transformInput(s, i, j, sub)
    local vals = flatten(sub)
    if vals.n == 0 then
        return { n = 1, s:sub(i, j - 1) }, false
    end
    return vals, true
end

function matchers.capture(n, s, i, caps, env)
    local j, sub = inner(n, s, i, env, caps)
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
    local j, sub = inner(n, s, i, env, caps)
    if j == nil then
        return nil
    end
    local t, count = {}, 0
    for k = 1, sub.n do
        local entry = sub[k]
        if entry.name ~= nil then
            if entry.vals.n > 0 then
                t[entry.name] = entry.vals[1]
            end
        else
            -- A nil value keeps its place.
            for v = 1, entry.vals.n do
                count = count + 1
                t[count] = entry.vals[v]
            end
        end
    end
    push(caps, i, j, { n = 1, t })
    return j
end

function matchers.substitute(n, s, i, caps, env)
    local j, sub = inner(n, s, i, env, caps)
    if j == nil then
        return nil
    end
    local out, pos = {}, i
    for k = 1, sub.n do
        local entry = sub[k]
        out[#out + 1] = s:sub(pos, entry.s - 1)
        if entry.vals.n > 0 then
            local v = entry.vals[1]
            local kind = type(v)
            if kind ~= "string" and kind ~= "number" then
                matchError("invalid replacement value (a " .. kind .. ")")
            end
            out[#out + 1] = tostring(v)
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

function matchers.replace(n, s, i, caps, env)
    local j, sub = inner(n, s, i, env, caps)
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
    local j, sub = inner(n, s, i, env, caps)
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
    local j, sub = inner(n, s, i, env, caps)
    if j == nil then
        return nil
    end
    local vals = transformInput(s, i, j, sub)
    local v = n.map[vals[1]]
    push(caps, i, j, v == nil and { n = 0 } or { n = 1, v })
    return j
end

function matchers.group(n, s, i, caps, env)
    local j, sub = inner(n, s, i, env, caps)
    if j == nil then
        return nil
    end
    caps.n = caps.n + 1
    caps[caps.n] = { s = i, e = j, vals = (transformInput(s, i, j, sub)), name = n.name }
    return j
end

function matchers.backref(n, _, i, caps)
    local list = caps
    while list ~= nil do
        for k = list.n, 1, -1 do
            if list[k].name == n.name then
                push(caps, i, i, list[k].vals)
                return i
            end
        end
        list = list.parent
    end
    matchError("back reference '" .. tostring(n.name) .. "' not found")
end

function matchers.fold(n, s, i, caps, env)
    local j, sub = inner(n, s, i, env, caps)
    if j == nil then
        return nil
    end
    local first = nil
    for k = 1, sub.n do
        if sub[k].name == nil then
            first = k
            break
        end
    end
    if first == nil or sub[first].vals.n == 0 then
        matchError("no initial value for fold capture")
    end
    local acc = sub[first].vals[1]
    for k = first + 1, sub.n do
        local entry = sub[k]
        if entry.name == nil then
            acc = n.fn(acc, table.unpack(entry.vals, 1, entry.vals.n))
        end
    end
    push(caps, i, j, { n = 1, acc })
    return j
end

function matchers.matchtime(n, s, i, caps, env)
    local j, sub = inner(n, s, i, env, caps)
    if j == nil then
        return nil
    end
    local vals = transformInput(s, i, j, sub)
    local out = table.pack(n.fn(s, j, table.unpack(vals, 1, vals.n)))
    local result = out[1]
    if not result then
        return nil
    end
    if type(result) == "number" then
        if result < j or result > #s + 1 then
            matchError("invalid position returned by match-time capture")
        end
        j = math.floor(result)
    end
    push(caps, i, j, { n = out.n - 1, table.unpack(out, 2, out.n) })
    return j
end

function matchers.arg(n, _, i, caps)
    if n.index > matchArgs.n then
        matchError("reference to absent extra argument #" .. n.index)
    end
    push(caps, i, i, { n = 1, matchArgs[n.index] })
    return i
end

function matchers.behind(n, s, i, caps, env)
    local start = i - n.len
    if start < 1 then
        return nil
    end
    local saved = caps.n
    local j = run(n[1], s, start, caps, env)
    caps.n = saved
    if j ~= i then
        return nil
    end
    return i
end

function matchers.call(n, s, i, caps, env)
    local j, sub = inner(n, s, i, env, caps)
    if j == nil then
        return nil
    end
    local vals = transformInput(s, i, j, sub)
    push(caps, i, j, table.pack(n.fn(table.unpack(vals, 1, vals.n))))
    return j
end

-- Analysis ------------------------------------------------------------------------------------------------

-- Whether a pattern can succeed without consuming input; rules resolve in the grammar being built.
local function nullable(n, rules, visiting)
    local tag = n.tag
    if tag == "literal" then
        return n.len == 0
    elseif tag == "any" then
        return n.count == 0
    elseif tag == "set" or tag == "false" then
        return false
    elseif tag == "seq" then
        return nullable(n[1], rules, visiting) and nullable(n[2], rules, visiting)
    elseif tag == "choice" then
        return nullable(n[1], rules, visiting) or nullable(n[2], rules, visiting)
    elseif tag == "atleast" then
        return n.min == 0 or nullable(n[1], rules, visiting)
    elseif tag == "diff" or tag == "capture" or tag == "table" or tag == "substitute" or tag == "replace"
        or tag == "select" or tag == "lookup" or tag == "call" or tag == "group" or tag == "fold"
        or tag == "matchtime" then
        return nullable(n[1], rules, visiting)
    elseif tag == "grammar" then
        return nullable(n.rules[n.start], n.rules, {})
    elseif tag == "rule" then
        visiting = visiting or {}
        local rule = rules and rules[n.name]
        if rule == nil or visiting[n.name] then
            return false
        end
        visiting[n.name] = true
        local result = nullable(rule, rules, visiting)
        visiting[n.name] = nil
        return result
    end
    return true
end

-- The length every match of a pattern has, or nil when it varies (B takes fixed-length patterns only).
local function fixedLength(n)
    local tag = n.tag
    if tag == "literal" then
        return n.len
    elseif tag == "any" then
        return n.count
    elseif tag == "set" then
        return 1
    elseif tag == "true" or tag == "not" or tag == "and" or tag == "constant" or tag == "position" or tag == "arg"
        or tag == "backref" or tag == "behind" or tag == "fewer" then
        return 0
    elseif tag == "seq" then
        local a, b = fixedLength(n[1]), fixedLength(n[2])
        return a and b and a + b
    elseif tag == "choice" then
        local a, b = fixedLength(n[1]), fixedLength(n[2])
        return a == b and a or nil
    elseif tag == "diff" or tag == "capture" or tag == "table" or tag == "substitute" or tag == "replace"
        or tag == "select" or tag == "lookup" or tag == "call" or tag == "group" or tag == "fold" then
        return fixedLength(n[1])
    end
    return nil
end

-- Checks every rule of a new grammar: references must name rules, and no rule may reach itself before consuming input.
local function checkGrammar(rules)
    local ruleName
    local function references(n, seen)
        if seen[n] then
            return
        end
        seen[n] = true
        if n.tag == "rule" and rules[n.name] == nil then
            raise("rule '" .. tostring(n.name) .. "' undefined in given grammar")
        end
        if n.tag == "atleast" and nullable(n[1], rules) then
            raise("empty loop in rule '" .. tostring(ruleName) .. "'")
        end
        if n.tag ~= "grammar" then
            for k = 1, 2 do
                if n[k] ~= nil then
                    references(n[k], seen)
                end
            end
        end
    end
    local done = {}
    local function left(n, path)
        local tag = n.tag
        if tag == "rule" then
            local name = n.name
            if path[name] then
                raise("rule '" .. tostring(name) .. "' may be left recursive")
            end
            if done[name] then
                return
            end
            path[name] = true
            left(rules[name], path)
            path[name] = nil
            done[name] = true
        elseif tag == "seq" then
            left(n[1], path)
            if nullable(n[1], rules) then
                left(n[2], path)
            end
        elseif tag == "choice" or tag == "diff" then
            left(n[1], path)
            left(n[2], path)
        elseif tag ~= "grammar" and n[1] ~= nil then
            left(n[1], path)
        end
    end
    local seen = {}
    for name, rule in pairs(rules) do
        ruleName = name
        references(rule, seen)
    end
    for name in pairs(rules) do
        left({ tag = "rule", name = name }, {})
    end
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
        local count = integer(v)
        if count == nil then
            raise("bad argument #1 to 'P' (integer expected)")
        end
        if count >= 0 then
            return node({ tag = "any", count = count })
        end
        return node({ tag = "fewer", count = -count })
    elseif kind == "boolean" then
        return node({ tag = tostring(v) })
    elseif kind == "table" then
        local rules, start = {}, v[1]
        if start == nil then
            raise("grammar has no initial rule")
        end
        if type(start) ~= "string" then
            start = 1
        end
        for k, rule in pairs(v) do
            if k ~= 1 or start == 1 then
                rules[k] = P(rule)
            end
        end
        if rules[start] == nil then
            raise("rule '" .. tostring(start) .. "' undefined in given grammar")
        end
        checkGrammar(rules)
        return node({ tag = "grammar", rules = rules, start = start })
    elseif kind == "function" then
        return node({ tag = "matchtime", fn = v, node({ tag = "true" }) })
    end
    raise("bad argument #1 to 'P' (pattern expected, got " .. kind .. ")")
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
            raise("bad argument #" .. k .. " to 'R' (range must have two characters)")
        end
        for c = range:byte(1), range:byte(2) do
            set[c] = true
        end
    end
    return node({ tag = "set", chars = set })
end

function lpeg.V(name)
    if name == nil then
        raise("bad argument #1 to 'V' (non-nil value expected)")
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

function lpeg.Cg(p, name)
    return node({ tag = "group", name = name, P(p) })
end

function lpeg.Cb(name)
    return node({ tag = "backref", name = name })
end

function lpeg.Cf(p, fn)
    return node({ tag = "fold", fn = fn, P(p) })
end

function lpeg.Cmt(p, fn)
    return node({ tag = "matchtime", fn = fn, P(p) })
end

function lpeg.Carg(index)
    return node({ tag = "arg", index = integer(index) })
end

function lpeg.B(p)
    p = P(p)
    local len = fixedLength(p)
    if len == nil then
        raise("bad argument #1 to 'B' (pattern may not have fixed length)")
    end
    return node({ tag = "behind", len = len, p })
end

-- The character classes of the C locale, as patterns.
function lpeg.locale(t)
    t = t or {}
    local classes = {
        alnum = "%w", alpha = "%a", cntrl = "%c", digit = "%d", graph = "%g", lower = "%l", print = "%g ",
        punct = "%p", space = "%s", upper = "%u", xdigit = "%x",
    }
    for name, class in pairs(classes) do
        local set = {}
        for c = 0, 255 do
            local ch = string.char(c)
            for k = 1, #class, 2 do
                local part = class:sub(k, k + 1)
                if (part == " " and ch == " ") or (#part == 2 and ch:find("^" .. part)) then
                    set[c] = true
                end
            end
        end
        t[name] = node({ tag = "set", chars = set })
    end
    return t
end

function lpeg.type(v)
    if isPattern(v) then
        return "pattern"
    end
    return nil
end

local function finish(previousArgs, ok, ...)
    matchArgs = previousArgs
    if not ok then
        local err = ...
        if type(err) == "table" and err.lpegMessage then
            raise(err.lpegMessage)
        end
        error(err, 0)
    end
    return ...
end

local function matchNow(p, s, init)
    local caps = newCaps()
    local j = run(p, s, init, caps, nil)
    if j == nil then
        return nil
    end
    local vals = flatten(caps)
    if vals.n == 0 then
        return j
    end
    return table.unpack(vals, 1, vals.n)
end

function lpeg.match(p, s, init, ...)
    p = P(p)
    if type(s) == "number" then
        s = tostring(s)
    elseif type(s) ~= "string" then
        raise("bad argument #2 to 'match' (string expected, got " .. type(s) .. ")")
    end
    -- 0 and past the end stand for the end, as positions counted from the end do.
    init = integer(init == nil and 1 or init)
    if init == nil then
        raise("bad argument #3 to 'match' (number expected)")
    end
    if init > 0 then
        init = math.min(init, #s + 1)
    else
        init = math.max(#s + init + 1, 1)
    end
    local previousArgs = matchArgs
    matchArgs = table.pack(...)
    return finish(previousArgs, pcall(matchNow, p, s, init))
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
    n = integer(n)
    if n == nil then
        raise("bad argument #2 to '^' (number expected)")
    end
    if n >= 0 then
        a = P(a)
        if nullable(a) then
            raise("loop body may accept empty string")
        end
        return node({ tag = "atleast", min = n, a })
    end
    return node({ tag = "atmost", max = -n, P(a) })
end

pattern.__div = function(a, x)
    local kind = type(x)
    if kind == "string" then
        return node({ tag = "replace", with = x, P(a) })
    elseif kind == "number" then
        return node({ tag = "select", index = integer(x), P(a) })
    elseif kind == "table" then
        return node({ tag = "lookup", map = x, P(a) })
    elseif kind == "function" then
        return node({ tag = "call", fn = x, P(a) })
    end
    raise("bad argument #2 to '/' (invalid replacement value)")
end

return setmetatable(lpeg, {
    __index = function(_, name)
        error("lpeg." .. tostring(name) .. " is not provided by this machine's lpeg subset", 2)
    end,
})
