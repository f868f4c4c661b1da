namespace Quorvale.Engine.DeviceServices;

/// <summary>How the simulated device answers a call that waits for the device: as a success, a failure or a cancel by the user.</summary>
public enum DeviceAnswerKind
{
    Success,
    Failure,
    Cancel,
}
