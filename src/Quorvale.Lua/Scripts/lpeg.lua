-- The parsing-expression-grammar library scripts use: patterns (P, S, R, V, B, locale), captures (C, Ct, Cs, Cc, Cp,
-- Cg, Cb, Cf, Cmt, Carg and the / forms), grammars with the left-recursion and empty-loop checks, the operators and
-- match. A pattern is built here as a tree and compiled on its first match into instructions that the host's matching
-- machine runs, as the C library does. Other functions raise an error naming them.
local host = ...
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


-- Compiling ----------------------------------------------------------------------------------------------------

-- A pattern is compiled, once, into the instructions of the host's matching machine (the operations and capture
-- kinds below are the host's numbering), with a table of the constants its captures use.
local OP = {
    End = 0, Any = 1, Char = 2, Set = 3, Span = 4, Choice = 5, Commit = 6, PartialCommit = 7, BackCommit = 8, Fail = 9,
    FailTwice = 10, Jump = 11, Call = 12, Return = 13, Behind = 14, Open = 15, Close = 16, CloseRunTime = 17, Throw = 18,
    TestSet = 19,
}
local CAPTURE_TAGS = {
    capture = true, table = true, substitute = true, replace = true, select = true, lookup = true, call = true,
    group = true, fold = true,
}

-- Whether a pattern always succeeds (rules being looked at count as not).
local function nofail(n, rules, visiting)
    local tag = n.tag
    if tag == "true" or tag == "atmost" or tag == "constant" or tag == "position" or tag == "arg" then
        return true
    elseif tag == "literal" then
        return n.len == 0
    elseif tag == "any" then
        return n.count == 0
    elseif tag == "atleast" then
        return n.min == 0 or nofail(n[1], rules, visiting)
    elseif tag == "seq" then
        return nofail(n[1], rules, visiting) and nofail(n[2], rules, visiting)
    elseif tag == "choice" then
        return nofail(n[1], rules, visiting) or nofail(n[2], rules, visiting)
    elseif CAPTURE_TAGS[tag] or tag == "and" then
        return nofail(n[1], rules, visiting)
    elseif tag == "grammar" then
        return nofail(n.rules[n.start], n.rules, {})
    elseif tag == "rule" then
        local rule = rules and rules[n.name]
        visiting = visiting or {}
        if rule == nil or visiting[rule] then
            return false
        end
        visiting[rule] = true
        local result = nofail(rule, rules, visiting)
        visiting[rule] = nil
        return result
    end
    return false
end

-- Whether a pattern can fail only at its first byte: then a choice can test that byte instead of remembering a
-- position to come back to, so a rule that recurses through it needs no stack (as the C library compiles it).
local function headfail(n, rules, visiting)
    local tag = n.tag
    if tag == "set" or tag == "false" then
        return true
    elseif tag == "literal" then
        return n.len == 1
    elseif tag == "any" then
        return n.count == 1
    elseif tag == "seq" then
        return nofail(n[2], rules) and headfail(n[1], rules, visiting)
    elseif tag == "choice" then
        return headfail(n[2], rules, visiting) and headfail(n[1], rules, visiting)
    elseif tag == "atleast" then
        return n.min == 1 and headfail(n[1], rules, visiting)
    elseif CAPTURE_TAGS[tag] or tag == "and" then
        return headfail(n[1], rules, visiting)
    elseif tag == "grammar" then
        return headfail(n.rules[n.start], n.rules, {})
    elseif tag == "rule" then
        local rule = rules and rules[n.name]
        visiting = visiting or {}
        if rule == nil or visiting[rule] then
            return false
        end
        visiting[rule] = true
        local result = headfail(rule, rules, visiting)
        visiting[rule] = nil
        return result
    end
    return false
end

local charSet

-- The bytes a pattern that fails only at its first byte can start with.
local function firstBytes(n, rules, visiting)
    local chars = charSet(n)
    if chars then
        return chars
    end
    local tag = n.tag
    if tag == "false" then
        return {}
    elseif tag == "literal" then
        return { [n.str:byte()] = true }
    elseif tag == "choice" then
        local union = {}
        for c in pairs(firstBytes(n[1], rules, visiting)) do
            union[c] = true
        end
        for c in pairs(firstBytes(n[2], rules, visiting)) do
            union[c] = true
        end
        return union
    elseif tag == "grammar" then
        return firstBytes(n.rules[n.start], n.rules, {})
    elseif tag == "rule" then
        visiting = visiting or {}
        local rule = rules[n.name]
        if visiting[rule] then
            return {}
        end
        visiting[rule] = true
        local result = firstBytes(rule, rules, visiting)
        visiting[rule] = nil
        return result
    end
    return firstBytes(n[1], rules, visiting)
end

local CAP = {
    capture = 1, position = 2, constant = 3, table = 4, substitute = 5, replace = 6, select = 7, lookup = 8, call = 9,
    group = 10, backref = 11, fold = 12, arg = 13, matchtime = 14,
}

-- The bytes a pattern that takes exactly one byte takes, or none.
charSet = function(n)
    local tag = n.tag
    if tag == "set" then
        return n.chars
    elseif tag == "literal" and n.len == 1 then
        return { [n.str:byte()] = true }
    elseif tag == "any" and n.count == 1 then
        local all = {}
        for c = 0, 255 do
            all[c] = true
        end
        return all
    elseif tag == "choice" then
        local a, b = charSet(n[1]), charSet(n[2])
        if a and b then
            local union = {}
            for c in pairs(a) do
                union[c] = true
            end
            for c in pairs(b) do
                union[c] = true
            end
            return union
        end
    elseif tag == "diff" then
        local a, b = charSet(n[1]), charSet(n[2])
        if a and b then
            local difference = {}
            for c in pairs(a) do
                if not b[c] then
                    difference[c] = true
                end
            end
            return difference
        end
    end
    return nil
end

local function compile(root)
    local code, constants, constantIndex = {}, {}, {}

    local function emit(...)
        for k = 1, select("#", ...) do
            code[#code + 1] = select(k, ...)
        end
    end

    -- The word index the next instruction will have.
    local function here()
        return #code
    end

    -- Emits a jump-like instruction; gives the place of its target, to be set later.
    local function jump(op, target)
        emit(op, target or -1)
        return #code
    end

    local function land(at, target)
        code[at] = target or here()
    end

    local function constant(v)
        local key = v
        if type(v) ~= "string" and type(v) ~= "number" then
            key = nil
        end
        if key ~= nil and constantIndex[key] then
            return constantIndex[key]
        end
        constants[#constants + 1] = v
        if key ~= nil then
            constantIndex[key] = #constants
        end
        return #constants
    end

    local function emitSet(op, chars)
        emit(op)
        for w = 0, 7 do
            local word = 0
            for b = 0, 31 do
                if chars[w * 32 + b] then
                    word = word | (1 << b)
                end
            end
            emit(word)
        end
    end

    local gen

    local function captureOf(n, kind, index, env)
        emit(OP.Open, CAP[kind], index or 0)
        gen(n[1], env)
        emit(OP.Close)
    end

    local function grammar(n)
        local env = { calls = {}, addresses = {}, rules = n.rules }
        local start = jump(OP.Call)
        local over = jump(OP.Jump)
        for name, rule in pairs(n.rules) do
            env.addresses[name] = here()
            gen(rule, env)
            emit(OP.Return)
        end
        land(start, env.addresses[n.start])
        land(over)
        for _, call in ipairs(env.calls) do
            land(call.at, env.addresses[call.name])
        end
    end

    gen = function(n, env)
        local tag = n.tag
        local chars = charSet(n)
        if chars and tag ~= "literal" then
            emitSet(OP.Set, chars)
        elseif tag == "true" then
            return
        elseif tag == "false" then
            emit(OP.Fail)
        elseif tag == "literal" then
            for k = 1, n.len do
                emit(OP.Char, n.str:byte(k))
            end
        elseif tag == "any" then
            if n.count > 0 then
                emit(OP.Any, n.count)
            end
        elseif tag == "fewer" then
            local choice = jump(OP.Choice)
            emit(OP.Any, n.count, OP.FailTwice)
            land(choice)
        elseif tag == "seq" then
            gen(n[1], env)
            gen(n[2], env)
        elseif tag == "choice" and headfail(n[1], env and env.rules) then
            local test = jump(OP.TestSet)
            local first = firstBytes(n[1], env and env.rules)
            for w = 0, 7 do
                local word = 0
                for b = 0, 31 do
                    if first[w * 32 + b] then
                        word = word | (1 << b)
                    end
                end
                emit(word)
            end
            gen(n[1], env)
            local over = jump(OP.Jump)
            land(test, here())
            gen(n[2], env)
            land(over)
        elseif tag == "choice" then
            local choice = jump(OP.Choice)
            gen(n[1], env)
            local commit = jump(OP.Commit)
            land(choice)
            gen(n[2], env)
            land(commit)
        elseif tag == "atleast" then
            for _ = 1, n.min do
                gen(n[1], env)
            end
            local body = charSet(n[1])
            if body then
                emitSet(OP.Span, body)
            else
                local choice = jump(OP.Choice)
                local loop = here()
                gen(n[1], env)
                jump(OP.PartialCommit, loop)
                land(choice)
            end
        elseif tag == "atmost" then
            local exits = {}
            for k = 1, n.max do
                exits[k] = jump(OP.Choice)
                gen(n[1], env)
                land(jump(OP.Commit))
            end
            for _, at in ipairs(exits) do
                land(at)
            end
        elseif tag == "not" then
            local choice = jump(OP.Choice)
            gen(n[1], env)
            emit(OP.FailTwice)
            land(choice)
        elseif tag == "and" or tag == "behind" then
            local choice = jump(OP.Choice)
            if tag == "behind" then
                emit(OP.Behind, n.len)
            end
            gen(n[1], env)
            local back = jump(OP.BackCommit)
            land(choice)
            emit(OP.Fail)
            land(back)
        elseif tag == "diff" then
            local choice = jump(OP.Choice)
            gen(n[2], env)
            emit(OP.FailTwice)
            land(choice)
            gen(n[1], env)
        elseif tag == "grammar" then
            grammar(n)
        elseif tag == "rule" then
            if env == nil or env.rules[n.name] == nil then
                emit(OP.Throw, constant("rule '" .. tostring(n.name) .. "' undefined in given grammar"))
            else
                env.calls[#env.calls + 1] = { at = jump(OP.Call), name = n.name }
            end
        elseif tag == "capture" or tag == "table" or tag == "substitute" then
            captureOf(n, tag, 0, env)
        elseif tag == "replace" then
            captureOf(n, tag, constant(n.with), env)
        elseif tag == "select" then
            captureOf(n, tag, n.index, env)
        elseif tag == "lookup" then
            captureOf(n, tag, constant(n.map), env)
        elseif tag == "call" or tag == "fold" then
            captureOf(n, tag, constant(n.fn), env)
        elseif tag == "group" then
            captureOf(n, tag, n.name ~= nil and constant(n.name) or 0, env)
        elseif tag == "matchtime" then
            emit(OP.Open, CAP.matchtime, constant(n.fn))
            gen(n[1], env)
            emit(OP.CloseRunTime)
        elseif tag == "constant" then
            local values = { [0] = n.values.n }
            for k = 1, n.values.n do
                values[k] = n.values[k]
            end
            emit(OP.Open, CAP.constant, constant(values), OP.Close)
        elseif tag == "position" then
            emit(OP.Open, CAP.position, 0, OP.Close)
        elseif tag == "backref" then
            emit(OP.Open, CAP.backref, constant(n.name), OP.Close)
        elseif tag == "arg" then
            emit(OP.Open, CAP.arg, n.index, OP.Close)
        else
            error("lpeg cannot compile a pattern node '" .. tostring(tag) .. "'", 0)
        end
    end

    gen(root, nil)
    emit(OP.End)
    -- A call whose next step (through jumps) is a return is a jump: rules that end in a rule (tail recursion) use no
    -- stack.
    local k = 1
    while k <= #code do
        local op = code[k]
        if op == OP.Call then
            local after = k + 2
            while code[after] == OP.Jump do
                after = code[after + 1] + 1
            end
            if code[after] == OP.Return then
                code[k] = OP.Jump
            end
        end
        k = k + (
            (op == OP.Set or op == OP.Span) and 9
            or op == OP.TestSet and 10
            or op == OP.Open and 3
            or (op == OP.End or op == OP.Fail or op == OP.FailTwice or op == OP.Return or op == OP.Close or op == OP.CloseRunTime) and 1
            or 2)
    end
    return host.peg_load(code, #code), constants
end

-- The compiled form of a pattern, made on its first match.
local function program(p)
    local compiled = rawget(p, "program")
    if compiled == nil then
        local constants
        compiled, constants = compile(p)
        rawset(p, "program", compiled)
        rawset(p, "constants", constants)
    end
    return compiled, rawget(p, "constants")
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


local MATCHED, LIBRARY_ERROR = 1, 2

local function finish(constants, status, ...)
    if status == MATCHED then
        return ...
    elseif status == LIBRARY_ERROR then
        raise((...))
    elseif status ~= 0 then
        local err = constants[0]
        constants[0] = nil
        error(err, 0)
    end
    return nil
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
    local code, constants = program(p)
    return finish(constants, host.peg_match(code, constants, s, init - 1, ...))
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
