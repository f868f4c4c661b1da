using Quorvale.Lua.Binding;
using Quorvale.Lua.Peg;

namespace Quorvale.Lua;

/// <summary>
/// The host side of the bundled lpeg: a compiled pattern's instructions kept in a Lua userdata, and the matching
/// machine that runs them. A match answers with a status first: 1 and the capture values, 0 (no match), 2 and a
/// message of the library's, or 3 when a script's function raised (its error value waits in the constants at 0).
/// </summary>
internal static unsafe class LuaPegNatives
{
    private const int Matched = 1;
    private const int NoMatch = 0;
    private const int LibraryError = 2;
    private const int ScriptError = 3;

    public static IEnumerable<(string Name, nint Function)> All =>
    [
        ("peg_load", (nint)(delegate*<LuaState, int>)&Load),
        ("peg_match", (nint)(delegate*<LuaState, int>)&Match),
    ];

    /// <summary>peg_load(words, count): a userdata holding the count instruction words of the table.</summary>
    private static int Load(LuaState s)
    {
        var count = checked((int)s.ToInt64(2));
        var words = (int*)s.Api.NewUserData(s.L, (nuint)(Math.Max(count, 1) * sizeof(int)));
        for (var k = 0; k < count; k++)
        {
            s.Api.RawGetI(s.L, 1, k + 1);
            words[k] = unchecked((int)s.Api.ToInteger(s.L, -1));
            s.Api.SetTop(s.L, -2);
        }

        return 1;
    }

    /// <summary>peg_match(program, constants, subject, start, ...): the start counts from 0.</summary>
    private static int Match(LuaState s)
    {
        var api = s.Api;
        var l = s.L;
        var top = api.GetTop(l);
        var code = (int*)api.ToUserData(l, 1);
        var subject = api.ToLString(l, 3, out var length);
        var start = (int)api.ToInteger(l, 4);
        api.CreateTable(l, 0, 0);
        var machine = new PegMachine(api, l, code, subject, checked((int)length), top - 4, top + 1);
        try
        {
            var end = machine.Match(start);
            if (end < 0)
            {
                api.SetTop(l, top);
                api.PushInteger(l, NoMatch);
                return 1;
            }

            api.PushInteger(l, Matched);
            return 1 + machine.PushResults(end);
        }
        catch (PegError error)
        {
            api.SetTop(l, top);
            api.PushInteger(l, LibraryError);
            s.PushText(error.Message);
            return 2;
        }
        catch (PegCallbackError)
        {
            api.RawSetI(l, 2, 0);
            api.SetTop(l, top);
            api.PushInteger(l, ScriptError);
            return 1;
        }
        finally
        {
            machine.Release();
        }
    }
}
