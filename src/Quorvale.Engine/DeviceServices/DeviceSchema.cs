namespace Quorvale.Engine.DeviceServices;

/// <summary>
/// Everything a scenario file may name, from the simulated services themselves: the calls (and the values each answer
/// may carry) and the receiver methods by which the native side sends its own messages. A scenario is checked against
/// it whole when it is read.
/// </summary>
public sealed class DeviceSchema
{
    /// <summary>Seconds of game time an answer waits before it arrives; any answer may carry it.</summary>
    public static readonly AnswerValue After = AnswerValue.Number("after");

    private readonly Dictionary<string, DeviceCallSchema> calls;

    public DeviceSchema(IEnumerable<DeviceCallSchema> calls, IEnumerable<string> receivers)
    {
        this.calls = calls.ToDictionary(c => c.Key, StringComparer.Ordinal);
        Receivers = receivers.ToArray();
    }

    /// <summary>A schema that knows no call: every key is refused.</summary>
    public static DeviceSchema None { get; } = new([], []);

    /// <summary>The methods of the native side's receiver that a scenario message may send to.</summary>
    public IReadOnlyList<string> Receivers { get; }

    public IEnumerable<DeviceCallSchema> Calls => calls.Values;

    public DeviceCallSchema? Call(string key) => calls.GetValueOrDefault(key);
}
