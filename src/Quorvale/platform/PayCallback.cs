using Quorvale.Engine;

namespace Quorvale;

/// <summary>Receives the native side's callbacks by method name and passes them to the scripts.</summary>
public sealed class PayCallback : Component
{
}
