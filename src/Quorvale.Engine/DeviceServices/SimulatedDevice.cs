namespace Quorvale.Engine.DeviceServices;

/// <summary>
/// The phone the desktop pretends to be: every call into a device service is logged and recorded, and calls that wait
/// for the device are answered from the scenario, or by a tester (the developer overlay), or by a test. It never reaches
/// a real service.
/// </summary>
public sealed class SimulatedDevice
{
    private readonly List<DeviceCall> calls = new();
    private readonly List<DeviceCall> pending = new();
    private int nextId = 1;

    public DeviceScenario Scenario { get; set; } = DeviceScenario.Empty;

    /// <summary>Every call made so far, in order (the recorder tests read).</summary>
    public IReadOnlyList<DeviceCall> Calls => calls;

    /// <summary>Calls still waiting for an answer, oldest first.</summary>
    public IReadOnlyList<DeviceCall> Pending => pending;

    /// <summary>Raised after a call is recorded and after a pending call is answered.</summary>
    public event Action? Changed;

    /// <summary>Records a call that only tells the device something.</summary>
    public DeviceCall Record(string service, string method, params object?[] arguments) => Add(service, method, arguments, null);

    /// <summary>
    /// Records a call whose result comes later. A scripted answer (or, without one, <paramref name="byDefault"/>) is
    /// delivered on a later frame, as the native side would; without either the call stays pending until <see cref="Answer(DeviceCall, DeviceAnswer)"/>.
    /// </summary>
    public DeviceCall Ask(string service, string method, object?[] arguments, Action<DeviceAnswer> respond, DeviceAnswer? byDefault = null)
    {
        var call = Add(service, method, arguments, respond);
        pending.Add(call);
        var scripted = Scenario.TryNext(call.Key, out var answer) ? answer : byDefault;
        if (scripted is not null)
        {
            Engine.Current.Post(() => Answer(call, scripted));
        }

        Changed?.Invoke();
        return call;
    }

    /// <summary>Answers a pending call; false (and nothing happens) when it was answered already.</summary>
    public bool Answer(DeviceCall call, DeviceAnswer answer)
    {
        if (!call.IsPending)
        {
            return false;
        }

        pending.Remove(call);
        EngineLog.Info($"Simulated device: #{call.Id} {call.Key} answered {answer.Kind.ToString().ToLowerInvariant()}.");
        call.Deliver(answer);
        Changed?.Invoke();
        return true;
    }

    /// <summary>Answers the oldest pending call with that key; false when none waits.</summary>
    public bool Answer(string key, DeviceAnswer answer)
    {
        var call = pending.FirstOrDefault(c => c.Key == key);
        return call is not null && Answer(call, answer);
    }

    /// <summary>The calls made to one method, by key ("Service.Method").</summary>
    public IEnumerable<DeviceCall> CallsTo(string key) => calls.Where(c => c.Key == key);

    private DeviceCall Add(string service, string method, object?[] arguments, Action<DeviceAnswer>? respond)
    {
        var call = new DeviceCall(nextId++, service, method, arguments.ToArray(), respond);
        calls.Add(call);
        EngineLog.Info($"Simulated device: #{call.Id} {call}{(respond is null ? "" : " (waits for an answer)")}.");
        if (respond is null)
        {
            Changed?.Invoke();
        }

        return call;
    }
}
