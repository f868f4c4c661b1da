using System.Text;
using Quorvale.Lua.Native;

namespace Quorvale.Lua;

/// <summary>Compiles a script without running it, on the bundled machine, to find syntax errors before content ships.</summary>
/// <remarks>
/// It goes through the bundled machine's own interface, which opens that library preferring its own symbols: opened
/// any other way in a process where LuaJIT's symbols are global, the bundled library would call into LuaJIT.
/// </remarks>
public static unsafe class LuaSyntax
{
    /// <summary>The compiler's message for the script (with its line), or none when it compiles.</summary>
    public static string? Check(byte[] script, string chunkName)
    {
        ArgumentNullException.ThrowIfNull(script);
        var api = Lua54Api.Instance;
        var state = api.NewState();
        if (state == 0)
        {
            throw new InvalidOperationException("The bundled Lua machine could not create a state (out of memory).");
        }

        try
        {
            var name = Encoding.UTF8.GetBytes(chunkName + "\0");
            int status;
            fixed (byte* code = script)
            fixed (byte* chunk = name)
            {
                status = api.LoadText(state, code, (nuint)script.Length, chunk);
            }

            if (status == 0)
            {
                return null;
            }

            var text = api.ToLString(state, -1, out var length);
            return text is null ? "the script does not compile" : Encoding.UTF8.GetString(text, (int)length);
        }
        finally
        {
            api.Close(state);
        }
    }
}
