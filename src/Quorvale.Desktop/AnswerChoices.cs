using Quorvale.Engine.DeviceServices;

namespace Quorvale.Desktop;

/// <summary>
/// The values a tester picked in the overlay for one pending call: each value of the call that takes a few choices
/// (a failure reason, a deferral, a restore state) cycles from the device's own default through its choices; a value
/// of free text (a user id, a result string) cycles through the texts the scenario file gives it for that call.
/// </summary>
internal sealed class AnswerChoices(DeviceCallSchema? call, DeviceScenario scenario)
{
    private readonly Dictionary<string, int> picked = new(StringComparer.Ordinal);

    /// <summary>The values with choices, in the call's order.</summary>
    public IReadOnlyList<AnswerValue> Choosable { get; } = call?.Values
        .Select(v => v.Kind is AnswerValueKind.Choice or AnswerValueKind.Flag ? v : v with { Choices = scenario.ValuesGiven(call.Key, v.Name) })
        .Where(v => v.Choices.Count > 0)
        .ToArray() ?? [];

    /// <summary>The picked choice of a value, none while the device's default stands.</summary>
    public string? Picked(AnswerValue value) => picked.TryGetValue(value.Name, out var index) ? value.Choices[index] : null;

    /// <summary>Moves a value on to its next choice; after the last comes the device's default again.</summary>
    public void Next(AnswerValue value)
    {
        var index = picked.TryGetValue(value.Name, out var current) ? current + 1 : 0;
        if (index >= value.Choices.Count)
        {
            picked.Remove(value.Name);
        }
        else
        {
            picked[value.Name] = index;
        }
    }

    /// <summary>The answer of that kind, carrying the picked values.</summary>
    public DeviceAnswer Answer(DeviceAnswerKind kind) => picked.Count == 0
        ? DeviceAnswer.Of(kind)
        : new DeviceAnswer(kind, Choosable.Where(v => picked.ContainsKey(v.Name)).ToDictionary(v => v.Name, v => Picked(v)!));
}
