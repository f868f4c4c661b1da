-- The regex-like syntax over lpeg patterns: re.compile turns a pattern text into an lpeg pattern (named rules make a
-- grammar); find, match and gsub take the text directly. A recursive-descent reader of the syntax below.
--   exp <- alternative ('/' alternative)* | definitions;  alternative <- prefix*;  prefix <- ('&' / '!') prefix / suffix
--   suffix <- primary ('*' / '+' / '?' / '^' [+-]? num / '->' (string / '{}' / name) / '=>' name)*
--   primary <- '(' exp ')' / string / class / '%' name / '{:' (name ':')? exp ':}' / '=' name / '{}' / '{~' exp '~}'
--              / '{|' exp '|}' / '{' exp '}' / '.' / name / '<' name '>'
--   definitions <- (name '<-' exp)+, the first being the initial rule
local lpeg = require("lpeg")
local P, S, R, V, C, Ct, Cs, Cg, Cb, Cmt, Cp = lpeg.P, lpeg.S, lpeg.R, lpeg.V, lpeg.C, lpeg.Ct, lpeg.Cs, lpeg.Cg,
    lpeg.Cb, lpeg.Cmt, lpeg.Cp

local re = {}

local predefined

local function sameText(s, i, previous)
    if s:sub(i, i + #previous - 1) == previous then
        return i + #previous
    end
    return false
end

function re.updatelocale()
    local locale = lpeg.locale()
    predefined = {
        nl = P("\n"),
        a = locale.alpha, c = locale.cntrl, d = locale.digit, g = locale.graph, l = locale.lower,
        p = locale.punct, s = locale.space, u = locale.upper, w = locale.alnum, x = locale.xdigit,
    }
    for name, class in pairs(locale) do
        predefined[name] = class
    end
    for _, letter in ipairs({ "a", "c", "d", "g", "l", "p", "s", "u", "w", "x" }) do
        predefined[letter:upper()] = P(1) - predefined[letter]
    end
end
re.updatelocale()

local function compile(text, defs)
    local pos = 1

    local function fail()
        error("pattern error near '" .. text:sub(pos) .. "'", 0)
    end

    local function skip()
        while true do
            local after = text:match("^%s+()", pos) or text:match("^%-%-[^\n]*()", pos)
            if after == nil then
                return
            end
            pos = after
        end
    end

    local function peek(token)
        skip()
        return text:sub(pos, pos + #token - 1) == token
    end

    local function take(token)
        if peek(token) then
            pos = pos + #token
            return true
        end
        return false
    end

    local function expect(token)
        if not take(token) then
            fail()
        end
    end

    local function name()
        skip()
        local found, after = text:match("^([A-Za-z_][A-Za-z0-9_]*)()", pos)
        if found == nil then
            fail()
        end
        pos = after
        return found
    end

    local function defined(id)
        local value = (defs and defs[id]) or predefined[id]
        if value == nil then
            error("name '" .. id .. "' undefined", 0)
        end
        return value
    end

    local function class()
        local start = pos
        pos = pos + 1
        local negate = text:sub(pos, pos) == "^"
        if negate then
            pos = pos + 1
        end
        local set, first = nil, true
        while first or text:sub(pos, pos) ~= "]" do
            first = false
            if pos > #text then
                pos = start
                fail()
            end
            local item
            local id, after = text:match("^%%([A-Za-z_][A-Za-z0-9_]*)()", pos)
            if id then
                item, pos = defined(id), after
            else
                local from, to, after2 = text:match("^(.)%-([^%]])()", pos)
                if from then
                    item, pos = R(from .. to), after2
                else
                    item, pos = P(text:sub(pos, pos)), pos + 1
                end
            end
            set = set and set + item or item
        end
        pos = pos + 1
        if negate then
            return P(1) - set
        end
        return set
    end

    local exp

    local function primary()
        skip()
        local c = text:sub(pos, pos)
        if c == "(" then
            pos = pos + 1
            local p = exp()
            expect(")")
            return p
        elseif c == "'" or c == '"' then
            local literal, after = text:match("^" .. c .. "([^" .. c .. "]*)" .. c .. "()", pos)
            if literal == nil then
                fail()
            end
            pos = after
            return P(literal)
        elseif c == "[" then
            return class()
        elseif c == "%" then
            pos = pos + 1
            return defined(name())
        elseif take("{:") then
            local group
            local id, after = text:match("^%s*([A-Za-z_][A-Za-z0-9_]*)%s*:()", pos)
            if id then
                group, pos = id, after
            end
            local p = exp()
            expect(":}")
            return Cg(p, group)
        elseif c == "=" then
            -- A back reference matches the text the named group matched, and captures nothing.
            pos = pos + 1
            return Cmt(Cb(name()), sameText)
        elseif take("{}") then
            return Cp()
        elseif take("{~") then
            local p = exp()
            expect("~}")
            return Cs(p)
        elseif take("{|") then
            local p = exp()
            expect("|}")
            return Ct(p)
        elseif c == "{" then
            pos = pos + 1
            local p = exp()
            expect("}")
            return C(p)
        elseif c == "." then
            pos = pos + 1
            return P(1)
        elseif c == "<" then
            pos = pos + 1
            local id = name()
            expect(">")
            return V(id)
        elseif c:match("[A-Za-z_]") and not text:match("^[A-Za-z_][A-Za-z0-9_]*%s*<%-", pos) then
            return V(name())
        end
        return nil
    end

    local function suffix()
        local p = primary()
        if p == nil then
            return nil
        end
        while true do
            skip()
            if take("*") then
                p = p ^ 0
            elseif take("+") then
                p = p ^ 1
            elseif take("?") then
                p = p ^ -1
            elseif take("^") then
                local sign, digits, after = text:match("^([+-]?)(%d+)()", pos)
                if digits == nil then
                    fail()
                end
                pos = after
                local n = tonumber(digits)
                if sign == "-" then
                    p = p ^ -n
                elseif sign == "+" then
                    p = p ^ n
                else
                    local exactly = P(true)
                    for _ = 1, n do
                        exactly = exactly * p
                    end
                    p = exactly
                end
            elseif take("->") then
                skip()
                local c = text:sub(pos, pos)
                if c == "'" or c == '"' then
                    local literal, after = text:match("^" .. c .. "([^" .. c .. "]*)" .. c .. "()", pos)
                    if literal == nil then
                        fail()
                    end
                    pos = after
                    p = p / literal
                elseif take("{}") then
                    p = Ct(p)
                else
                    p = p / defined(name())
                end
            elseif take("=>") then
                p = Cmt(p, defined(name()))
            else
                return p
            end
        end
    end

    local function prefix()
        if take("&") then
            local p = prefix()
            return p and #p or fail()
        elseif take("!") then
            local p = prefix()
            return p and -p or fail()
        end
        return suffix()
    end

    local function alternative()
        local p = P(true)
        while true do
            local item = prefix()
            if item == nil then
                return p
            end
            p = p * item
        end
    end

    local function definitions()
        local rules = {}
        while text:match("^%s*[A-Za-z_][A-Za-z0-9_]*%s*<%-", pos) do
            local id = name()
            expect("<-")
            local body = exp()
            if rules[1] == nil then
                rules[1] = id
            end
            rules[id] = body
            skip()
        end
        return P(rules)
    end

    exp = function()
        skip()
        if text:match("^[A-Za-z_][A-Za-z0-9_]*%s*<%-", pos) then
            return definitions()
        end
        local p = alternative()
        while take("/") do
            p = p + alternative()
        end
        return p
    end

    local p = exp()
    skip()
    if pos <= #text then
        fail()
    end
    return p
end

function re.compile(text, defs)
    if lpeg.type(text) == "pattern" then
        return text
    end
    return compile(text, defs)
end

function re.match(s, text, init)
    return re.compile(text):match(s, init)
end

function re.find(s, text, init)
    local p = re.compile(text)
    local found = P({ Cp() * p * Cp() + 1 * V(1) })
    local i, e = found:match(s, init)
    if i == nil then
        return nil
    end
    return i, e - 1
end

function re.gsub(s, text, replacement)
    local p = re.compile(text)
    return Cs((p / replacement + 1) ^ 0):match(s)
end

return re
