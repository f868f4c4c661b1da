using Quorvale.Engine.DeviceServices;

namespace Quorvale;

/// <summary>
/// The simulated device's Java side: it knows the methods of <see cref="NativeContract"/> and nothing else (another name
/// fails as a missing Java method would), keeps a clipboard, and answers the calls that have a callback once the device
/// answers them. An answer's "result" value is the string sent back, "callback" another receiver method.
/// </summary>
public sealed class SimulatedNativeBridge(SimulatedDevice device) : INativeBridge
{
    private const string ActivityService = "Activity";
    private const string ActivityArgument = "(player activity)";

    /// <summary>The calls this bridge makes, for checking scenarios: an answered call takes the "result" sent back and the "callback" it goes to.</summary>
    public static IReadOnlyList<DeviceCallSchema> Calls { get; } =
    [
        .. NativeContract.ActivityMethods.Select(m => m.Value is null
            ? DeviceCallSchema.Tells(ActivityService + "." + m.Key)
            : DeviceCallSchema.Asks(ActivityService + "." + m.Key, AnswerValue.Text("result"), AnswerValue.OneOf("callback", [.. NativeContract.ReceiverMethods]))),
        .. NativeContract.StaticMethods.Select(m => m.Value
            ? DeviceCallSchema.Asks(m.Key.Class + "." + m.Key.Method, AnswerValue.Text("result"))
            : DeviceCallSchema.Tells(m.Key.Class + "." + m.Key.Method)),
    ];

    /// <summary>What the simulated clipboard holds.</summary>
    public string Clipboard { get; set; } = "";

    public void CallActivity(string method, params object?[] arguments)
    {
        if (!NativeContract.ActivityMethods.TryGetValue(method, out var callback) || method == NativeContract.ClipboardRead)
        {
            throw new InvalidOperationException($"The player activity has no method {method} returning nothing.");
        }

        if (method == "CopyClipBoardContent")
        {
            Clipboard = arguments.FirstOrDefault() as string ?? "";
        }

        if (callback is null)
        {
            device.Record(ActivityService, method, arguments);
            return;
        }

        var receiver = method == "linkYsdkLogin" ? NativeContract.LinkYsdkLoginAnswer(arguments.FirstOrDefault()) : callback;
        device.Ask(ActivityService, method, arguments, answer =>
            NativeMessages.Send(NativeContract.ReceiverObject, Receiver(answer, receiver), ResultText(method, answer)));
    }

    /// <summary>The answer's "callback" when it names a receiver method of <see cref="PayCallback"/>; anything else is refused.</summary>
    private static string Receiver(DeviceAnswer answer, string fallback)
    {
        var named = answer.ValueOrNull("callback");
        if (named is null)
        {
            return fallback;
        }

        if (NativeContract.IsReceiverMethod(named))
        {
            return named;
        }

        Engine.EngineLog.Warning($"The scenario's callback \"{named}\" is no answer method of PayCallback; {fallback} answers instead.");
        return fallback;
    }

    public string? CallActivityForString(string method, params object?[] arguments)
    {
        if (method != NativeContract.ClipboardRead)
        {
            throw new InvalidOperationException($"The player activity has no method {method} returning a string.");
        }

        device.Record(ActivityService, method, arguments);
        return Clipboard;
    }

    public void CallStatic(string className, string method, params object?[] arguments)
    {
        if (!NativeContract.StaticMethods.TryGetValue((className, method), out var answered))
        {
            throw new InvalidOperationException($"The Java class {className} has no static method {method}.");
        }

        object?[] passed = [ActivityArgument, .. arguments];
        if (!answered)
        {
            device.Record(className, method, passed);
            return;
        }

        // The sheet answers the share button that asked; opened by a script directly, it answers every share button.
        var asker = ShareSheetAsker.Current;
        device.Ask(className, method, passed, answer =>
        {
            if (asker is null)
            {
                NativeMessages.Send((string?)null, NativeContract.ShareSheetAnswer, ResultText(method, answer));
            }
            else
            {
                NativeMessages.Send(asker, NativeContract.ShareSheetAnswer, ResultText(method, answer));
            }
        });
    }

    private static string ResultText(string method, DeviceAnswer answer) =>
        answer.Value("result", $"{{\"result\":\"{answer.Kind.ToString().ToLowerInvariant()}\",\"method\":\"{method}\",\"simulated\":true}}");
}
