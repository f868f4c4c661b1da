using Quorvale.Engine;

namespace Quorvale;

/// <summary>The device UUID the native side handed over to one application (empty until it does).</summary>
public sealed class NativeUuid
{
    /// <summary>The current application's UUID.</summary>
    public static NativeUuid Current => AppInstance.Current.Service(() => new NativeUuid());

    public string Value { get; set; } = "";
}
