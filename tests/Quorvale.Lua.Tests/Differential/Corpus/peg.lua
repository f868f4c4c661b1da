-- Parsing expression grammars: patterns, captures, grammars and the errors of bad ones.
local lpeg = require("lpeg")
local P, S, R, V, C, Ct, Cs, Cc, Cp, Cg, Cb, Cf, Cmt, Carg, B =
    lpeg.P, lpeg.S, lpeg.R, lpeg.V, lpeg.C, lpeg.Ct, lpeg.Cs, lpeg.Cc, lpeg.Cp, lpeg.Cg, lpeg.Cb, lpeg.Cf, lpeg.Cmt,
    lpeg.Carg, lpeg.B

local function list(t)
    local out = {}
    for i = 1, #t do
        out[i] = type(t[i]) == "table" and list(t[i]) or tostring(t[i])
    end
    return "{" .. table.concat(out, ",") .. "}"
end

print("position", P("ab"):match("abc"), P(2):match("abc"), P(-1):match(""), P(true):match("x"), P(false):match("x"))
print("failure", P("x"):match("abc"), P(4):match("abc"))
print("init", P("b"):match("abc", 2), P("c"):match("abc", -1), P(1):match("abc", 10))
print("sets", S("abc"):match("b"), R("az", "09"):match("5"), R("az"):match("A"), (R("az") ^ 1):match("hello1"))
print("repetition", (P("a") ^ 0):match("aaab"), (P("a") ^ 2):match("ab"), (P("a") ^ -2):match("aaa"))
print("choice sequence", (P("a") + "b"):match("b"), (P("a") * "b"):match("ab"), (P("a") - "ab"):match("ab"))
print("predicates", (#P("a")):match("a"), (-P("a")):match("b"), (-P("a")):match("a"))
print("captures", C(P("a") ^ 1):match("aaab"), (C("a") * C("b")):match("ab"))
print("nested captures", C(C("a") * C("b")):match("ab"))
print("constant", Cc("x", "y"):match(""), (P("a") * Cc(1)):match("a"), Cc():match("a"))
print("position capture", (P("a") * Cp() * "b" * Cp()):match("ab"))
print("table", list(Ct(C("a") * C("b")):match("ab")), list(Ct(P("x")):match("x")))
print("table group", (function() local t = Ct(Cg(C("a"), "first") * C("b")):match("ab") return t.first .. t[1] end)())
print("substitution", Cs((P("a") / "b" + 1) ^ 0):match("banana"))
print("string capture", (C("a") / "%1%1"):match("a"), (P("abc") / "%0!"):match("abc"))
print("number capture", ((C("a") * C("b")) / 2):match("ab"), ((C("a") * C("b")) / 0):match("ab"))
print("table capture", (C("a") / { a = "A" }):match("a"), (C("z") / { a = "A" }):match("z"))
print("function capture", (C(R("09") ^ 1) / tonumber):match("42"), (C("a") / function() end):match("a"))
print("group", (Cg(C("a") * C("b"))):match("ab"), (Cg(C("a"), "n") * Cb("n")):match("a"))
print("back reference", (Cg(C(R("az")), "q") * ":" * Cb("q")):match("x:"))
print("fold", Cf(C(R("09")) * ("," * C(R("09"))) ^ 0, function(a, b) return a + b end):match("1,2,3"))
print("fold empty", pcall(function() return Cf(P("x"), print):match("x") end))
print("match time", Cmt(P("a") ^ 1, function(s, i) return i end):match("aab"))
print("match time values", Cmt(C("a"), function(s, i, c) return true, c .. "!" end):match("a"))
print("match time fail", Cmt(P("a"), function() return false end):match("a"))
print("match time position", Cmt(P(0), function(s, i) return i + 2 end):match("abc"))
print("argument", Carg(1):match("x", 1, "arg1"), (C("x") * Carg(2)):match("x", 1, "a", "b"))
print("argument missing", pcall(function() return Carg(3):match("x", 1, "a") end))
print("behind", (P("a") * B("a") * "b"):match("ab"), (P(1) * B("x")):match("a"))
print("function pattern", P(function(s, i) return i + 1 end):match("abc"), P(function() return false end):match("abc"))
local grammar = P({
    "list",
    list = Ct(V("item") * ("," * V("item")) ^ 0),
    item = C(R("az") ^ 1) + V("nested"),
    nested = "(" * V("list") * ")",
})
print("grammar", list(grammar:match("a,(b,c),d")))
local balanced = P({ "(" * ((1 - S("()")) + V(1)) ^ 0 * ")" })
print("grammar recursion", balanced:match("(a(b)c)"), balanced:match("(a(b c)"))
print("left recursion", pcall(P, { "a", a = V("a") * "x" + "y" }))
print("undefined rule", pcall(P, { "a", a = V("b") }))
print("loop body empty", pcall(function() return (P(true) ^ 0):match("") end))
local locale = lpeg.locale()
print("locale", (locale.alpha ^ 1):match("abc1"), locale.digit:match("7"), locale.space:match(" "), lpeg.type(locale.punct))
print("type", lpeg.type(P(1)), lpeg.type("x"), lpeg.type(5))
print("version", type(lpeg.version()))
local split = function(s, sep)
    sep = P(sep)
    local elem = C((1 - sep) ^ 0)
    return Ct(elem * (sep * elem) ^ 0):match(s)
end
print("split function", list(split("one  two three", " ")))
print("bad pattern", pcall(P, print == nil), pcall(P, {}))
print("bad match", pcall(lpeg.match, P(1), 5))
print("gsub", Cs((P("cat") / "dog" + 1) ^ 0):match("cat scatters cats"))
local nils = lpeg.match(lpeg.Ct(lpeg.Cc(nil) * lpeg.Cc(2) * lpeg.Cc(nil) * lpeg.Cc(4)), "")
print("table keeps holes", nils[1], nils[2], nils[3], nils[4])
print("substitute table value", pcall(lpeg.match, lpeg.Cs(lpeg.C(1) / function() return {} end), "a"))
print("substitute number value", lpeg.match(lpeg.Cs(lpeg.C(1) / function() return 7 end), "a"))
print("substitute false value", pcall(lpeg.match, lpeg.Cs(lpeg.C(1) / function() return false end), "a"))
print("init zero", lpeg.match(lpeg.C(lpeg.P(1) ^ 0), "hello", 0), lpeg.match(lpeg.Cp(), "hello", 0))
print("init ends", lpeg.match(lpeg.Cp(), "hello", -2), lpeg.match(lpeg.Cp(), "hello", -20), lpeg.match(lpeg.Cp(), "hello", 20))
print("init fraction", lpeg.match(lpeg.Cp(), "hello", 2.7), lpeg.match(lpeg.Cp(), "hello", -1.5))
print("loop empty", pcall(function() local p = lpeg.P(true) ^ 0 return p end))
print("loop empty nested", pcall(function() local p = (lpeg.P("a") ^ 0) ^ 1 return p end))
print("loop empty in grammar", pcall(function() local p = lpeg.P({ "a", a = lpeg.V("b") ^ 0, b = lpeg.P(true) }) return p end))
print("repeat fraction", lpeg.match(lpeg.C(lpeg.P("a") ^ 1.5), "aaa"), lpeg.match(lpeg.C(lpeg.P("a") ^ -1.5), "aaa"))
print("number fraction", lpeg.match(lpeg.P(2.5), "abc"), lpeg.match(lpeg.C(1) * lpeg.C(1) / 1.9, "ab"))
print("error line grammar", pcall(function() local p = lpeg.P({}) return p end))
print("error line rule", pcall(function() local p = lpeg.P({ lpeg.V("y") }) return p end))
print("error line range", pcall(function() local p = lpeg.R("abc") return p end))
print("error line operator", pcall(function() local p = lpeg.P(1) * {} return p end))
print("error line subject", pcall(function() local r = lpeg.match(lpeg.P(1), {}) return r end))
print("error line fold", pcall(function() local r = lpeg.Cf(lpeg.P("x"), print):match("x") return r end))
print("pattern type", lpeg.type(lpeg.P(1)), lpeg.type({}), type(lpeg.P(1)))
