namespace Quorvale.Engine.DeviceServices;

/// <summary>
/// A message the native side sends without being asked. <see cref="Target"/> is the receiver method (native), or the
/// push sender (an opened notification); <see cref="Text"/> the string sent, or the token.
/// </summary>
public sealed record DeviceMessage(DeviceMessageKind Kind, string Target, string? Text, IReadOnlyDictionary<string, string> Data)
{
    public static DeviceMessage Native(string receiver, string? text) => new(DeviceMessageKind.Native, receiver, text, new Dictionary<string, string>());

    public static DeviceMessage Token(string token) => new(DeviceMessageKind.PushToken, "token", token, new Dictionary<string, string>());

    public static DeviceMessage Opened(string from, IReadOnlyDictionary<string, string> data) => new(DeviceMessageKind.PushOpened, from, null, data);

    /// <summary>How the log and the overlay show it; a token is never shown.</summary>
    public override string ToString() => Kind switch
    {
        DeviceMessageKind.Native => $"{Target}({DeviceCall.Describe(Text)})",
        DeviceMessageKind.PushToken => "push token refreshed",
        _ => $"push notification from {Target} opened{(Data.Count == 0 ? "" : " (" + string.Join(", ", Data.Select(d => d.Key + "=" + d.Value)) + ")")}",
    };
}
