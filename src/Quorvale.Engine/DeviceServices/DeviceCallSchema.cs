namespace Quorvale.Engine.DeviceServices;

/// <summary>
/// One call of a simulated service as a scenario sees it: its key ("Service.Method"), whether it waits for an answer,
/// and the values an answer may carry.
/// </summary>
public sealed record DeviceCallSchema(string Key, bool WaitsForAnswer, IReadOnlyList<AnswerValue> Values)
{
    /// <summary>A call whose result comes later, answered with the values listed.</summary>
    public static DeviceCallSchema Asks(string key, params AnswerValue[] values) => new(key, true, values);

    /// <summary>A call that only tells the device something (a scenario can wait for it, not answer it).</summary>
    public static DeviceCallSchema Tells(string key) => new(key, false, []);

    public AnswerValue? Value(string name) => Values.FirstOrDefault(v => v.Name == name);
}
