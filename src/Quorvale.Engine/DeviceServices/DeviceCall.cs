using System.Globalization;

namespace Quorvale.Engine.DeviceServices;

/// <summary>One call the shell made into a device service: which service, the method name, the arguments and, when it waits, its answer.</summary>
public sealed class DeviceCall
{
    private readonly Action<DeviceAnswer>? respond;

    internal DeviceCall(int id, string service, string method, IReadOnlyList<object?> arguments, Action<DeviceAnswer>? respond)
    {
        Id = id;
        Service = service;
        Method = method;
        Arguments = arguments;
        this.respond = respond;
    }

    /// <summary>Numbers the calls of one device from 1.</summary>
    public int Id { get; }

    public string Service { get; }

    public string Method { get; }

    public IReadOnlyList<object?> Arguments { get; }

    /// <summary>True for a call whose result comes later (a purchase, a sign-in, a share), false for one that only tells the device.</summary>
    public bool ExpectsAnswer => respond is not null;

    /// <summary>The answer given so far, or none while the call is pending (always none when it expects no answer).</summary>
    public DeviceAnswer? Answer { get; private set; }

    public bool IsPending => ExpectsAnswer && Answer is null;

    /// <summary>"Service.Method", the key scenario files answer by.</summary>
    public string Key => Service + "." + Method;

    public override string ToString() => $"{Key}({string.Join(", ", Arguments.Select(Describe))})";

    /// <summary>Hands the answer to the waiting side once; later answers are refused.</summary>
    internal bool Deliver(DeviceAnswer answer)
    {
        if (!IsPending)
        {
            return false;
        }

        Answer = answer;
        respond!(answer);
        return true;
    }

    internal static string Describe(object? value) => value switch
    {
        null => "null",
        string text => "\"" + text + "\"",
        bool flag => flag ? "true" : "false",
        byte[] bytes => $"byte[{bytes.Length}]",
        IFormattable number => number.ToString(null, CultureInfo.InvariantCulture),
        System.Collections.IEnumerable items => "[" + string.Join(", ", items.Cast<object?>().Select(Describe)) + "]",
        _ => value.ToString() ?? "",
    };
}
