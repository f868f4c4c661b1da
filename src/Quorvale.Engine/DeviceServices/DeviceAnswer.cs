namespace Quorvale.Engine.DeviceServices;

/// <summary>One answer to a pending call: its kind, and values (by name) that replace what the simulated device would report.</summary>
public sealed record DeviceAnswer(DeviceAnswerKind Kind, IReadOnlyDictionary<string, string> Values)
{
    private static readonly IReadOnlyDictionary<string, string> NoValues = new Dictionary<string, string>();

    public static DeviceAnswer Success { get; } = new(DeviceAnswerKind.Success, NoValues);

    public static DeviceAnswer Failure { get; } = new(DeviceAnswerKind.Failure, NoValues);

    public static DeviceAnswer Cancel { get; } = new(DeviceAnswerKind.Cancel, NoValues);

    public static DeviceAnswer Of(DeviceAnswerKind kind) => kind switch
    {
        DeviceAnswerKind.Success => Success,
        DeviceAnswerKind.Failure => Failure,
        _ => Cancel,
    };

    public bool Succeeded => Kind == DeviceAnswerKind.Success;

    /// <summary>The value named <paramref name="name"/>, or <paramref name="fallback"/> when the answer gives none.</summary>
    public string Value(string name, string fallback) => Values.TryGetValue(name, out var value) ? value : fallback;

    /// <summary>The value named <paramref name="name"/>, or none.</summary>
    public string? ValueOrNull(string name) => Values.GetValueOrDefault(name);
}
