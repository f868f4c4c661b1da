using System.Globalization;
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.Input;
using Quorvale.Engine.Scene;
using Quorvale.Engine.UI;
using Quorvale.Lua;

namespace Quorvale;

/// <summary>
/// The component through which a panel's script binds its controls, installs frame functions and hears the
/// Escape and Home keys. Click, toggle, slider and long-press bindings are recorded per object (keyed by the
/// bound object's instance id), so one object has at most one of each and teardown releases them all; scroll,
/// press-down and press-up bindings are listeners only. The update screen derives
/// from it; derived screens that override the frame or destruction callbacks call the base.
/// </summary>
public partial class LuaBehaviour : View
{
    private const string ClickSound = "system_click";

    public SoundManager? smanager;
    public LuaFunctionRef? fixedUpdateFunc;
    public LuaFunctionRef? updateFunc;

    public readonly Dictionary<string, LuaFunctionRef> buttons = new();
    public readonly Dictionary<string, LuaFunctionRef> Toggles = new();
    public readonly Dictionary<string, LuaFunctionRef> Sliders = new();
    public readonly Dictionary<string, LuaFunctionRef> longPress = new();

    // ---- Bindings ----

    /// <summary>Binds a click that plays the click sound before calling <paramref name="luafunc"/>(go).</summary>
    public void AddClick(SceneObject? go, LuaFunctionRef? luafunc) => AddClick(go, luafunc, needSound: true);

    /// <summary>Binds a click, with the click sound when <paramref name="needSound"/> is true.</summary>
    public void AddClick(SceneObject? go, LuaFunctionRef? luafunc, bool needSound)
    {
        if (Usable(go, luafunc) is not { } func)
        {
            return;
        }

        Record(buttons, go!, func, "click");
        var listener = new Listener(go!, func);
        Control<Button>(go!).OnClick.AddListener(needSound ? () => ClickWithSound(listener) : listener.Call);
    }

    /// <summary>Binds a toggle's changes: <paramref name="luafunc"/>(go, isOn).</summary>
    public void AddToggle(SceneObject? go, LuaFunctionRef? luafunc)
    {
        if (Usable(go, luafunc) is not { } func)
        {
            return;
        }

        Record(Toggles, go!, func, "toggle");
        Control<Toggle>(go!).OnValueChanged.AddListener(new Listener(go!, func).Call);
    }

    /// <summary>Binds a slider's changes: <paramref name="luafunc"/>(go, value).</summary>
    public void AddSlider(SceneObject? go, LuaFunctionRef? luafunc)
    {
        if (Usable(go, luafunc) is not { } func)
        {
            return;
        }

        Record(Sliders, go!, func, "slider");
        Control<Slider>(go!).OnValueChanged.AddListener(new Listener(go!, func).Call);
    }

    /// <summary>Binds a scroll view's movement: <paramref name="luafunc"/>(go, normalizedPosition). Not recorded, so never released here.</summary>
    public void AddScrollRect(SceneObject? go, LuaFunctionRef? luafunc)
    {
        if (Usable(go, luafunc) is not { } func)
        {
            return;
        }

        Control<ScrollView>(go!).OnValueChanged.AddListener(new Listener(go!, func).Call);
    }

    /// <summary>Binds the long press of the object's <see cref="ButtonLongPress"/>: <paramref name="luafunc"/>(go).</summary>
    public void AddLongPress(SceneObject? go, LuaFunctionRef? luafunc)
    {
        if (Usable(go, luafunc) is not { } func)
        {
            return;
        }

        Record(longPress, go!, func, "long-press");
        Control<ButtonLongPress>(go!).onLongPress.AddListener(new Listener(go!, func).Call);
    }

    /// <summary>Binds the object's <see cref="ButtonPressDown"/>: <paramref name="luafunc"/>(go). Not recorded.</summary>
    public void AddPressDown(SceneObject? go, LuaFunctionRef? luafunc)
    {
        if (Usable(go, luafunc) is { } func)
        {
            Control<ButtonPressDown>(go!).onLongPress.AddListener(new Listener(go!, func).Call);
        }
    }

    /// <summary>Binds the object's <see cref="ButtonPressUp"/>: <paramref name="luafunc"/>(go). Not recorded.</summary>
    public void AddPressUp(SceneObject? go, LuaFunctionRef? luafunc)
    {
        if (Usable(go, luafunc) is { } func)
        {
            Control<ButtonPressUp>(go!).onLongPress.AddListener(new Listener(go!, func).Call);
        }
    }

    public void RemoveClick(SceneObject? go) => Remove(buttons, go);

    public void RemoveToggle(SceneObject? go) => Remove(Toggles, go);

    public void RemoveSlider(SceneObject? go) => Remove(Sliders, go);

    public void RemoveLongPress(SceneObject? go) => Remove(longPress, go);

    public void ClearClick() => Clear(buttons);

    public void ClearToggle() => Clear(Toggles);

    public void ClearSlider() => Clear(Sliders);

    public void ClearLongPress() => Clear(longPress);

    // ---- Frame functions ----

    /// <summary>Sets the function called every frame with the frame time; none clears it.</summary>
    public void AddUpdateFunc(LuaFunctionRef? func) => Replace(ref updateFunc, func);

    /// <summary>Sets the function called every fixed step with the step length; none clears it.</summary>
    public void AddFixedUpdateFunc(LuaFunctionRef? func) => Replace(ref fixedUpdateFunc, func);

    public void RemoveFixedUpdateFunc() => Replace(ref fixedUpdateFunc, null);

    protected override void OnFrame()
    {
        if (!LuaFunctionRef.IsNone(updateFunc))
        {
            updateFunc!.Call(Time.DeltaTime);
        }

        if (Input.GetKeyDown(Key.Escape))
        {
            Util.CallMethod("GlobalListener", "OnApplicationExitGame", 1);
        }

        if (Input.GetKeyDown(Key.Home))
        {
            Util.CallMethod("GlobalListener", "OnApplicationExitGame", 2);
        }
    }

    protected override void OnFixedStep()
    {
        if (!LuaFunctionRef.IsNone(fixedUpdateFunc))
        {
            fixedUpdateFunc!.Call(Time.FixedDeltaTime);
        }
    }

    // ---- Click operations for templates ----

    /// <summary>Calls <c>OnClick()</c> of the Lua table named after this object (AbcPanel.OnClick for AbcPanel).</summary>
    public void OnClick() => Util.CallMethod(Name, "OnClick");

    /// <summary>Calls <c>OnClick(go)</c> of the Lua table named after this object.</summary>
    public void OnClickEvent(SceneObject go) => Util.CallMethod(Name, "OnClick", go);

    // ---- Teardown ----

    /// <summary>Releases every recorded binding, cleans memory up and logs the panel's end; also runs on destruction.</summary>
    public void Teardown()
    {
        ClearClick();
        ClearSlider();
        ClearToggle();
        ClearLongPress();
        Replace(ref updateFunc, null);
        Replace(ref fixedUpdateFunc, null);
        Util.ClearMemory();
        Util.Log("~" + Name + " was destroy!");
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        Teardown();
    }

    // ---- Internals ----

    private static string BindingKey(SceneObject go) => go.InstanceId.ToString(CultureInfo.InvariantCulture);

    // The behaviour owns the function it is handed: one it cannot bind is released at once.
    private static LuaFunctionRef? Usable(SceneObject? go, LuaFunctionRef? luafunc)
    {
        if (go is null || LuaFunctionRef.IsNone(luafunc))
        {
            luafunc?.Release();
            return null;
        }

        return luafunc;
    }

    private static void Replace(ref LuaFunctionRef? slot, LuaFunctionRef? func)
    {
        var old = slot;
        slot = func;
        if (!ReferenceEquals(old, func))
        {
            old?.Release();
        }
    }

    // Refused before anything is attached, so a second binding leaves the first one alone.
    private void Record(Dictionary<string, LuaFunctionRef> table, SceneObject go, LuaFunctionRef func, string kind)
    {
        if (!table.TryAdd(BindingKey(go), func))
        {
            func.Release();
            throw new ArgumentException($"'{go.Name}' (key {BindingKey(go)}) already has a {kind} binding on {Name}; remove it before binding again.");
        }
    }

    private static T Control<T>(SceneObject go) where T : Component, new() => go.GetComponent<T>() ?? go.AddComponent<T>();

    private static void Remove(Dictionary<string, LuaFunctionRef> table, SceneObject? go)
    {
        if (go is null || !table.Remove(BindingKey(go), out var func))
        {
            return;
        }

        func.Release();
    }

    private static void Clear(Dictionary<string, LuaFunctionRef> table)
    {
        foreach (var func in table.Values)
        {
            if (!func.IsReleased)
            {
                func.Release();
            }
        }

        table.Clear();
    }

    private void ClickWithSound(Listener listener)
    {
        smanager ??= SoundManager;
        smanager?.PlayEffect(AppConst.CommonSoundBundleName, ClickSound);
        listener.Call();
    }

    /// <summary>What a control's event calls: the bound object and the script's function, with the event's value after the object.</summary>
    private sealed class Listener(SceneObject go, LuaFunctionRef func)
    {
        public void Call() => func.Call(go);

        public void Call(bool isOn) => func.Call(go, isOn);

        public void Call(float value) => func.Call(go, value);

        public void Call(Vector2 position) => func.Call(go, position);
    }
}
