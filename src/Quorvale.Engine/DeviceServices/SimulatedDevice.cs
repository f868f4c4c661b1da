using System.Globalization;

namespace Quorvale.Engine.DeviceServices;

/// <summary>
/// The phone the desktop pretends to be: every call into a device service is logged and recorded, and calls that wait
/// for the device are answered from the scenario, or by a tester (the developer overlay), or by a test. The scenario's
/// messages (the native side speaking unasked) are sent at their time. It never reaches a real service.
/// </summary>
public sealed class SimulatedDevice : IFrameStage
{
    private readonly List<DeviceCall> calls = new();
    private readonly List<DeviceCall> pending = new();
    private readonly List<(double At, Action Run)> timers = new();
    private readonly List<ScenarioMessage> waitingForCalls = new();
    private DeviceScenario scenario = DeviceScenario.Empty;
    private Engine? tickingOn;
    private int nextId = 1;

    /// <summary>What a scenario may name; a scenario is checked against it when it is read.</summary>
    public DeviceSchema Schema { get; set; } = DeviceSchema.None;

    /// <summary>The scenario that answers calls and sends messages; setting it arms its timed messages (times count from the run's start).</summary>
    public DeviceScenario Scenario
    {
        get => scenario;
        set
        {
            scenario = value;
            waitingForCalls.Clear();
            foreach (var message in value.Messages)
            {
                if (message.At is { } at)
                {
                    AtGameTime(at, () => Send(message.Message));
                }
                else if (message.AfterCall is not null)
                {
                    waitingForCalls.Add(message);
                }
            }
        }
    }

    /// <summary>Every call made so far, in order (the recorder tests read).</summary>
    public IReadOnlyList<DeviceCall> Calls => calls;

    /// <summary>Calls still waiting for an answer, oldest first.</summary>
    public IReadOnlyList<DeviceCall> Pending => pending;

    /// <summary>The scenario's messages that wait for the tester to send them.</summary>
    public IEnumerable<DeviceMessage> OfferedMessages => scenario.Messages.Where(m => m.IsOnDemand).Select(m => m.Message);

    /// <summary>Raised after a call is recorded, after a pending call is answered and after a message is sent.</summary>
    public event Action? Changed;

    /// <summary>Raised for every message the native side sends unasked; the services that receive them listen.</summary>
    public event Action<DeviceMessage>? MessageSent;

    /// <summary>Records a call that only tells the device something.</summary>
    public DeviceCall Record(string service, string method, params object?[] arguments) => Add(service, method, arguments, null);

    /// <summary>
    /// Records a call whose result comes later. A scripted answer (or, without one, <paramref name="byDefault"/>) is
    /// delivered on a later frame (or after its "after" seconds), as the native side would; without either the call stays
    /// pending until <see cref="Answer(DeviceCall, DeviceAnswer)"/>.
    /// </summary>
    public DeviceCall Ask(string service, string method, object?[] arguments, Action<DeviceAnswer> respond, DeviceAnswer? byDefault = null)
    {
        var call = Add(service, method, arguments, respond);
        pending.Add(call);
        var scripted = scenario.TryNext(call.Key, out var answer) ? answer : byDefault;
        if (scripted is not null)
        {
            AnswerLater(call, scripted);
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

    /// <summary>Sends a message as the native side would, unasked; it is recorded like a call ("Native.Receiver", "Messaging.Token", "Messaging.Opened").</summary>
    public void Send(DeviceMessage message)
    {
        var (service, method) = message.Kind switch
        {
            DeviceMessageKind.Native => ("Native", message.Target),
            DeviceMessageKind.PushToken => ("Messaging", "TokenReceived"),
            _ => ("Messaging", "NotificationOpened"),
        };
        var call = new DeviceCall(nextId++, service, method, message.Kind == DeviceMessageKind.PushToken ? ["(token)"] : [message.Kind == DeviceMessageKind.Native ? message.Text : message.Target], null);
        calls.Add(call);
        EngineLog.Info($"Simulated device: #{call.Id} the native side sends {message}.");
        MessageSent?.Invoke(message);
        Changed?.Invoke();
    }

    /// <summary>The calls made to one method, by key ("Service.Method").</summary>
    public IEnumerable<DeviceCall> CallsTo(string key) => calls.Where(c => c.Key == key);

    void IFrameStage.BeginFrame(Engine engine)
    {
        var now = engine.Clock.Time;
        for (var i = 0; i < timers.Count; i++)
        {
            if (timers[i].At <= now)
            {
                var run = timers[i].Run;
                timers.RemoveAt(i--);
                run();
            }
        }
    }

    void IFrameStage.Present(Engine engine)
    {
    }

    private void AnswerLater(DeviceCall call, DeviceAnswer answer)
    {
        if (answer.ValueOrNull(DeviceSchema.After.Name) is { } after)
        {
            AtGameTime(Engine.Current.Clock.Time + double.Parse(after, CultureInfo.InvariantCulture), () => Answer(call, answer));
        }
        else
        {
            Engine.Current.Post(() => Answer(call, answer));
        }
    }

    // Timers run at the start of the first frame whose game time has reached them, on the current engine.
    private void AtGameTime(double at, Action run)
    {
        var engine = Engine.Current;
        if (tickingOn != engine)
        {
            tickingOn?.RemoveStage(this);
            engine.AddStage(this);
            tickingOn = engine;
        }

        timers.Add((at, run));
    }

    private DeviceCall Add(string service, string method, object?[] arguments, Action<DeviceAnswer>? respond)
    {
        var call = new DeviceCall(nextId++, service, method, arguments.ToArray(), respond);
        calls.Add(call);
        EngineLog.Info($"Simulated device: #{call.Id} {call}{(respond is null ? "" : " (waits for an answer)")}.");
        foreach (var message in waitingForCalls.Where(m => m.AfterCall == call.Key).ToList())
        {
            waitingForCalls.Remove(message);
            AtGameTime(Engine.Current.Clock.Time + message.Delay, () => Send(message.Message));
        }

        if (respond is null)
        {
            Changed?.Invoke();
        }

        return call;
    }
}
