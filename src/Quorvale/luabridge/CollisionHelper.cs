/*
 * Passes all six slots and every callback to one private ContactRelay, which owns the installed
 * functions. Filling or emptying a slot releases the function it held, and an empty slot makes its
 * callback do nothing.
 */
using Quorvale.Engine;
using Quorvale.Engine.Physics;
using Quorvale.Lua;

namespace Quorvale;

/// <summary>Relays its object's frame, after-frame and fixed-step callbacks and its 2-D contacts to Lua functions a script installs.</summary>
public sealed class CollisionHelper : View, IContactListener2D
{
    private readonly ContactRelay relay = new();

    /// <summary>
    /// Null empties the slot just as RemoveUpdateFunc does; handing in the reference already
    /// installed releases nothing.
    /// </summary>
    public void AddUpdateFunc(LuaFunctionRef? luac) => relay.updateFunc = luac;

    public void AddLateUpdateFunc(LuaFunctionRef? luac) => relay.lateUpdateFunc = luac;

    public void AddFixedUpdateFunc(LuaFunctionRef? luac) => relay.fixedUpdateFunc = luac;

    public void AddCollEnterFunc(LuaFunctionRef? luac) => relay.collEnterFunc = luac;

    public void AddCollStayFunc(LuaFunctionRef? luac) => relay.collStayFunc = luac;

    public void AddCollExitFunc(LuaFunctionRef? luac) => relay.collExitFunc = luac;

    public void RemoveUpdateFunc() => relay.updateFunc = null;

    public void RemoveLateUpdateFunc() => relay.lateUpdateFunc = null;

    public void RemoveFixedUpdateFunc() => relay.fixedUpdateFunc = null;

    public void RemoveEnterFunc() => relay.collEnterFunc = null;

    public void RemoveStayFunc() => relay.collStayFunc = null;

    public void RemoveExitFunc() => relay.collExitFunc = null;

    /// <summary>
    /// The script's function receives the contact's other object, not the contact itself.
    /// </summary>
    public void OnContact2D(Contact contact) => relay.Contact(contact);

    protected override void OnFrame() => ContactRelay.Relay(relay.updateFunc, Time.DeltaTime);

    protected override void OnLateFrame() => ContactRelay.Relay(relay.lateUpdateFunc, Time.DeltaTime);

    protected override void OnFixedStep() => ContactRelay.Relay(relay.fixedUpdateFunc, Time.FixedDeltaTime);

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        // Empties the six slots before Util.ClearMemory runs, so the relay no longer holds any
        // function by then.
        relay.Teardown();
    }
}
