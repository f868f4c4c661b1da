/*
 * Drives ReflectionHelper and LuaHelper from Lua text against a probe control whose events,
 * methods and fields are known. The constructor sets up a host, a scene object with the control
 * and a Lua manager, and gives scripts both objects as the globals probe and control. The tests
 * then run Lua through DoString or Eval and check the returned value, the Lua table Calls, or the
 * error lines gathered in the shared list. The log event is static, so Dispose has to detach that
 * list again.
 */
using Quorvale.Engine;
using Quorvale.Engine.Hosts;
using Quorvale.Engine.Scene;

namespace Quorvale.Tests.LuaBridge;

/// <summary>A control event of one value, as controls hand them out.</summary>
public sealed class ValueEvent<T>
{
    private readonly List<Action<T>> listeners = new();

    public void AddListener(Action<T> listener) => listeners.Add(listener);

    /// <summary>
    /// List.ForEach throws when the list changes under it, so a listener must not add another one
    /// while the event runs.
    /// </summary>
    public void Invoke(T value) => listeners.ForEach(l => l(value));
}

/// <summary>A control event without values.</summary>
public sealed class PlainEvent
{
    private readonly List<Action> listeners = new();

    public void AddListener(Action listener) => listeners.Add(listener);

    public void Invoke() => listeners.ForEach(l => l());
}

/// <summary>A control with one event of each kind, and methods for the reflection calls.</summary>
public sealed class ProbeControl : Component
{
    public ValueEvent<float> onValueChanged { get; } = new();

    public ValueEvent<string> onEndEdit { get; } = new();

    public ValueEvent<bool> onToggle { get; } = new();

    public PlainEvent onClick { get; } = new();

    public int level;

    public string? label;

    /// <summary>
    /// AddUIEventListener is given the name of a method that returns the event, so each event
    /// property has a plain getter method beside it.
    /// </summary>
    public ValueEvent<float> GetValueEvent() => onValueChanged;

    public ValueEvent<string> GetTextEvent() => onEndEdit;

    public ValueEvent<bool> GetFlagEvent() => onToggle;

    public PlainEvent GetClickEvent() => onClick;

    /// <summary>
    /// A null target is written as "none". The Describe case expects "text|none" although its
    /// script passes probe, so the object in the argument table arrives here as null.
    /// </summary>
    public string Describe(string text, SceneObject target) => text + "|" + (target?.Name ?? "none");

    /// <summary>
    /// The invariant culture keeps the result the same on every machine: 1.5 times 2 gives "3", and
    /// a fraction would have a point, not a comma.
    /// </summary>
    public string Scale(float factor, int times) => (factor * times).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public string Ping() => "pong";

    /// <summary>
    /// Reflection wraps what an invoked method throws, so the test looks for this inner text in the
    /// log to prove the real cause is reported.
    /// </summary>
    public void Fail() => throw new InvalidOperationException("the control refused");
}

public sealed class ReflectionHelperTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly List<LogLine> lines = new();
    private readonly LuaManager lua;
    private readonly SceneObject obj;
    private readonly ProbeControl control;

    /// <summary>
    /// The log collector is attached before the Lua manager is made, so lines written during its
    /// start are kept too. The globals can be set only after that, because the machine belongs to
    /// the manager.
    /// </summary>
    public ReflectionHelperTests()
    {
        EngineLog.WriteToConsole = false;
        GameLogger.WriteLog = true;
        EngineLog.LineWritten += lines.Add;
        Facade.Reset();
        host = new HeadlessHost();
        obj = new SceneObject("Probe");
        control = obj.AddComponent<ProbeControl>();
        lua = Facade.Instance.AddManagerComponent<LuaManager>(new SceneObject("GameManager"), ManagerName.Lua)!;
        lua.Machine!["probe"] = obj;
        lua.Machine["control"] = control;
        lua.Machine.DoString("Calls = {}");
    }

    /// <summary>
    /// The machine is closed while the host still exists. Without the detach, the static log event
    /// would keep this instance alive and go on filling its list.
    /// </summary>
    public void Dispose()
    {
        lua.Close();
        GameLogger.WriteLog = false;
        EngineLog.LineWritten -= lines.Add;
        host.Dispose();
    }

    /// <summary>
    /// Gives only the first returned value, or null when DoString returns no result array.
    /// </summary>
    private object? Eval(string code) => lua.Machine!.DoString(code)?[0];

    /// <summary>
    /// The query runs anew at each use, so it sees the errors logged up to that moment.
    /// </summary>
    private IEnumerable<string> Errors => lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    [Fact]
    public void ListenersCallLuaWithTheObjectAndTheEventValue()
    {
        // Each listener gets the scene object first and the event value second. The click event
        // has no value, so v is nil and the entry reads "other:Probe:nil"; its type word "click"
        // is none of the three value types.
        lua.Machine!.DoString("""
            local function record(kind) return function(o, v) Calls[#Calls + 1] = kind .. ":" .. o.Name .. ":" .. tostring(v) end end
            ReflectionHelper.AddUIEventListener(probe, "ProbeControl", "GetValueEvent", record("float"), "float")
            ReflectionHelper.AddUIEventListener(probe, "ProbeControl", "GetTextEvent", record("string"), "string")
            ReflectionHelper.AddUIEventListener(probe, "ProbeControl", "GetFlagEvent", record("bool"), "bool")
            ReflectionHelper.AddUIEventListener(probe, "ProbeControl", "GetClickEvent", record("other"), "click")
            """);
        control.onValueChanged.Invoke(0.5f);
        control.onEndEdit.Invoke("typed");
        control.onToggle.Invoke(true);
        control.onClick.Invoke();
        Assert.Equal("float:Probe:0.5,string:Probe:typed,bool:Probe:true,other:Probe:nil", Eval("return table.concat(Calls, ',')"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void ListenersAttachToTheEngineControls()
    {
        var slider = obj.AddComponent<Engine.UI.Slider>();
        var button = obj.AddComponent<Engine.UI.Button>();
        // The engine controls show their events as properties, so the scripts name the compiled
        // getters, get_OnValueChanged and get_OnClick. An empty type word also attaches a listener
        // without a value.
        lua.Machine!.DoString("""
            ReflectionHelper.AddUIEventListener(probe, "Slider", "get_OnValueChanged", function(o, v) Calls[#Calls + 1] = "slider " .. v end, "float")
            ReflectionHelper.AddUIEventListener(probe, "Button", "get_OnClick", function(o) Calls[#Calls + 1] = "click " .. o.Name end, "")
            """);
        slider.OnValueChanged.Invoke(0.25f);
        button.OnClick.Invoke();
        Assert.Equal("slider 0.25,click Probe", Eval("return table.concat(Calls, ',')"));
    }

    [Fact]
    public void ReTypeIsComparedExactlySoFloatInOtherCaseFailsOnAFloatEvent()
    {
        // "Float" does not match "float", so the call falls through to the parameterless listener,
        // which a float event cannot take. The non-null result shows that the error is logged and
        // the script is not aborted.
        Assert.NotNull(lua.Machine!.DoString("""ReflectionHelper.AddUIEventListener(probe, "ProbeControl", "GetValueEvent", function() end, "Float")"""));
        Assert.Single(Errors, e => e.Contains("takes no parameterless listener") && e.Contains("\"Float\""));
    }

    /// <summary>
    /// Surplus values are dropped when the method has no parameters at all, as with Ping. The
    /// expected texts come from Lua's tostring, so a null result reads "nil".
    /// </summary>
    [Theory]
    [InlineData("ReflectionHelper.UseMethod(control, 'Describe', { 'text', probe })", "text|none")]
    [InlineData("ReflectionHelper.UseMethod(control, 'Scale', { 1.5, 2 })", "3")]
    [InlineData("ReflectionHelper.UseMethod(control, 'Ping', { 'ignored', 1, 2 })", "pong")]
    [InlineData("ReflectionHelper.UseStaticMethod('Util', 'Uid', { 'room_42' })", "42")]
    [InlineData("ReflectionHelper.UseStaticMethod('Quorvale.LuaConst', 'ToString', nil)", "nil")]
    [InlineData("ReflectionHelper.CreateInstance('Util') ~= nil", "true")]
    public void MethodsAndObjectsByName(string call, string expected)
    {
        Assert.Equal(expected, Eval($"return tostring({call})"));
    }

    /// <summary>
    /// Too many values for a method with parameters are refused with both counts in the message,
    /// while too few end in reflection's own mismatch error.
    /// </summary>
    [Theory]
    [InlineData("ReflectionHelper.UseMethod(control, 'Scale', { 1.5, 2, 3 })", "takes 2 parameters but was given 3 values")]
    [InlineData("ReflectionHelper.UseMethod(control, 'Scale', { 1.5 })", "Parameter count mismatch")]
    [InlineData("ReflectionHelper.UseMethod(control, 'Fail', nil)", "the control refused")]
    [InlineData("ReflectionHelper.UseMethod(control, 'Missing', nil)", "Missing")]
    [InlineData("ReflectionHelper.AddComponent(probe, 'NoSuchComponent')", "No type named 'NoSuchComponent'")]
    [InlineData("ReflectionHelper.GetField(control, 'nothing')", "nothing")]
    [InlineData("ReflectionHelper.AddUIEventListener(probe, 'Missing', 'GetClickEvent', function() end, '')", "has no component Missing")]
    public void FailuresAreLoggedAndGiveNone(string call, string logged)
    {
        // The failing call must return nil to the script instead of raising, or DoString would not
        // reach the return; exactly one error line may match.
        Assert.Equal("nil", Eval($"return tostring({call})"));
        Assert.Single(Errors, e => e.Contains(logged));
    }

    [Theory]
    [InlineData("System.IO.File")]
    [InlineData("System.IO.Directory")]
    [InlineData("System.Diagnostics.Process")]
    [InlineData("System.Reflection.Assembly")]
    [InlineData("System.Environment")]
    [InlineData("System.Activator")]
    [InlineData("System.AppDomain")]
    [InlineData("System.Text.StringBuilder")]
    [InlineData("System.Net.WebClient")]
    public void Script_text_cannot_name_its_way_to_a_type_that_is_not_exposed(string name)
    {
        // Four ways of naming a type all give nil, but only three errors are expected, since
        // LuaHelper.GetType does not log this message. The doubled dollar sign lets single braces
        // through as Lua table braces.
        Assert.Equal("nil|nil|nil|nil", Eval($$"""
            return tostring(ReflectionHelper.CreateInstance('{{name}}')) .. "|" .. tostring(ReflectionHelper.UseStaticMethod('{{name}}', 'Exists', { '/etc/passwd' }))
              .. "|" .. tostring(ReflectionHelper.AddComponent(probe, '{{name}}')) .. "|" .. tostring(LuaHelper.GetType('{{name}}'))
            """));
        Assert.Equal(3, Errors.Count(e => e.Contains($"No type named '{name}' is exposed to scripts")));
    }

    [Fact]
    public void A_type_object_or_an_unexposed_object_gives_scripts_nothing_to_reach_through()
    {
        // The type object itself does reach the script, but reading a member of it raises an
        // error, which pcall turns into a message. The last argument of find makes the search
        // literal, not a pattern.
        Assert.Equal(true, Eval("""
            local t = LuaHelper.GetType('Quorvale.Util')
            local ok, err = pcall(function() return t.Assembly end)
            return t ~= nil and not ok and tostring(err):find("not exposed to scripts", 1, true) ~= nil
            """));
        Assert.Equal("nil", Eval("return tostring(ReflectionHelper.UseMethod(LuaHelper.GetType('Quorvale.Util'), 'GetMethods', nil))"));
        // RuntimeType is the runtime class behind a .NET Type object, so that is the name the
        // refusal carries.
        Assert.Single(Errors, e => e.Contains("RuntimeType is not exposed to scripts"));
    }

    [Fact]
    public void FieldsAndComponentsByName()
    {
        // The fields are written and read back from Lua, then level is checked from C# as the int
        // 3, which shows that the Lua number was converted to the field's type.
        Assert.Equal("3|label|true", Eval("""
            ReflectionHelper.SetField(control, "level", 3)
            ReflectionHelper.SetField(control, "label", "label")
            local added = ReflectionHelper.AddComponent(probe, "DictionaryManager")
            return tostring(ReflectionHelper.GetField(control, "level")) .. "|" .. ReflectionHelper.GetField(control, "label") .. "|" .. tostring(added ~= nil)
            """));
        Assert.Equal(3, control.level);
        Assert.NotNull(obj.GetComponent<DictionaryManager>());
    }
}
