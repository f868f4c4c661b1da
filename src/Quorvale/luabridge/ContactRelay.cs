using Quorvale.Engine;
using Quorvale.Lua;

namespace Quorvale;

/// <summary>The six Lua functions a frame-and-contact relay calls, and how it installs, drops and calls them.</summary>
/// <remarks>Removing drops a function without releasing it: the script may still hold and pass it elsewhere.</remarks>
internal sealed class ContactRelay
{
    public LuaFunctionRef? updateFunc;
    public LuaFunctionRef? lateUpdateFunc;
    public LuaFunctionRef? fixedUpdateFunc;
    public LuaFunctionRef? collEnterFunc;
    public LuaFunctionRef? collStayFunc;
    public LuaFunctionRef? collExitFunc;

    public static void Relay(LuaFunctionRef? func, object? argument)
    {
        if (!LuaFunctionRef.IsNone(func))
        {
            func!.Call(argument);
        }
    }

    /// <summary>Trigger and collision enters both go to the enter function; trigger stays and exits are not relayed.</summary>
    public void Contact(Contact contact)
    {
        var func = (contact.Phase, contact.Kind) switch
        {
            (ContactPhase.Enter, _) => collEnterFunc,
            (ContactPhase.Stay, ContactKind.Collision) => collStayFunc,
            (ContactPhase.Exit, ContactKind.Collision) => collExitFunc,
            _ => null,
        };
        Relay(func, contact.OtherObject);
    }

    /// <summary>The destruction steps shared by both relays, in their order, then the memory clean-up.</summary>
    public void Teardown()
    {
        collEnterFunc = null;
        collExitFunc = null;
        collStayFunc = null;
        updateFunc = null;
        lateUpdateFunc = null;
        fixedUpdateFunc = null;
        Util.ClearMemory();
    }
}
