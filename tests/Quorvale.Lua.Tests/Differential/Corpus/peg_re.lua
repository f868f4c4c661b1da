-- The regex-like syntax over parsing expression grammars.
local re = require("re")

local function list(t)
    if type(t) ~= "table" then
        return tostring(t)
    end
    local out = {}
    for i = 1, #t do
        out[i] = list(t[i])
    end
    return "{" .. table.concat(out, ",") .. "}"
end

print("find", re.find("the number 423 is odd", "[0-9]+"))
print("find none", re.find("no digits", "[0-9]+"))
print("find init", re.find("a1b2", "[0-9]", 3))
print("match", re.match("hello world", "{[a-z]+}"), re.match("hello", "'he' {.}"))
print("match position", re.match("aaa", "'a'+"), re.match("abc", "'x'"))
print("gsub", re.gsub("hello world", "'o'", "0"), re.gsub("abc", "[ac]", "%0%0"))
print("compile classes", re.match("A1 _", "{%u}{%d}{%s}{'_'}"), re.match("\t", "%s"))
print("named classes", re.match("x9", "[%a][%d]"), re.match("x", "[^%d]"))
print("ranges", re.match("m", "[a-z]"), re.match("M", "[a-z]"), re.match("-", "[a-]"))
print("repetition", re.match("aaab", "{'a'*}"), re.match("b", "{'a'?}'b'"), re.match("aab", "{'a'^2}"))
print("predicates", re.match("ab", "&'a' {.}"), re.match("b", "!'a' {.}"))
print("alternatives", re.match("cat", "{'dog' / 'cat'}"), re.match("cow", "{'dog' / 'cat'}"))
print("table capture", list(re.match("a,b,c", "{| {[^,]+} (',' {[^,]+})* |}")))
print("named group", (function() local t = re.match("k=v", "{| {:key: [a-z]+ :} '=' {:val: [a-z]+ :} |}") return t.key .. t.val end)())
print("position capture", re.match("abc", "'a' {} 'b' {}"))
print("substitution", re.match("a-b-c", "{~ ('-' -> '+' / .)* ~}"))
print("string capture", re.match("ab", "({.} {.}) -> '%2%1'"))
print("function capture", re.compile("{[0-9]+} -> tonum", { tonum = tonumber }):match("42"))
print("table lookup", re.compile("{.} -> map", { map = { a = "A" } }):match("a"))
print("back reference", re.match("x=x", "{:v: . :} '=' =v"))
print("fold", re.match("1 2 3", "{~ (%d / ' ' -> '') * ~}"))
local grammar = re.compile([[
    list <- {| item (',' item)* |}
    item <- { [a-z]+ } / '(' list ')'
]])
print("grammar", list(grammar:match("a,(b,c),d")))
local arith = re.compile([[
    exp <- term (add term)*
    term <- factor (mul factor)*
    factor <- num / '(' exp ')'
    num <- [0-9]+
    add <- [+-]
    mul <- [*/]
]])
print("arithmetic", arith:match("1+2*(3-4)"), arith:match("1+"), arith:match("(1"))
print("defs", re.compile("%first {.}", { first = require("lpeg").P("x") }):match("xy"))
print("updatelocale", type(re.updatelocale))
print("syntax error", pcall(re.compile, "'unclosed"))
print("undefined name", (select(2, pcall(re.compile, "%nosuch")):match("name 'nosuch' undefined")))
print("undefined rule", pcall(re.compile, "a <- b"))
