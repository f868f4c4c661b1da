namespace Quorvale.Engine.DeviceServices;

/// <summary>
/// A message of a scenario file and when it is sent: at a time (seconds of game time after the start), some seconds
/// after the first call of a key, or (with neither) when the tester sends it from the overlay.
/// </summary>
public sealed record ScenarioMessage(DeviceMessage Message, double? At, string? AfterCall, double Delay)
{
    public bool IsOnDemand => At is null && AfterCall is null;
}
