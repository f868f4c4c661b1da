using Quorvale.Engine.Physics;
using Quorvale.Lua;

namespace Quorvale;

/// <summary>The six Lua functions a frame-and-contact relay calls, and how it installs, drops and calls them.</summary>
/// <remarks>
/// The relay owns the references it is handed: replacing or removing one releases it (the script's function itself
/// lives on in the script), and teardown releases them all.
/// </remarks>
internal sealed class ContactRelay
{
    private LuaFunctionRef? update;
    private LuaFunctionRef? lateUpdate;
    private LuaFunctionRef? fixedUpdate;
    private LuaFunctionRef? collEnter;
    private LuaFunctionRef? collStay;
    private LuaFunctionRef? collExit;

    public LuaFunctionRef? updateFunc { get => update; set => Replace(ref update, value); }

    public LuaFunctionRef? lateUpdateFunc { get => lateUpdate; set => Replace(ref lateUpdate, value); }

    public LuaFunctionRef? fixedUpdateFunc { get => fixedUpdate; set => Replace(ref fixedUpdate, value); }

    public LuaFunctionRef? collEnterFunc { get => collEnter; set => Replace(ref collEnter, value); }

    public LuaFunctionRef? collStayFunc { get => collStay; set => Replace(ref collStay, value); }

    public LuaFunctionRef? collExitFunc { get => collExit; set => Replace(ref collExit, value); }

    private static void Replace(ref LuaFunctionRef? slot, LuaFunctionRef? value)
    {
        var old = slot;
        slot = value;
        if (!ReferenceEquals(old, value))
        {
            old?.Release();
        }
    }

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
