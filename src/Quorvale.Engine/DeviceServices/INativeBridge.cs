namespace Quorvale.Engine.DeviceServices;

/// <summary>
/// The system's own Java side on Android: methods of the player activity and static methods of helper classes, called by
/// name with strings, integers and byte arrays. Answers come back later as <see cref="NativeMessages"/>.
/// </summary>
public interface INativeBridge
{
    /// <summary>Calls a method of the player activity that returns nothing.</summary>
    /// <exception cref="InvalidOperationException">The activity or the method cannot be reached.</exception>
    void CallActivity(string method, params object?[] arguments);

    /// <summary>Calls a method of the player activity that returns a string.</summary>
    /// <exception cref="InvalidOperationException">The activity or the method cannot be reached.</exception>
    string? CallActivityForString(string method, params object?[] arguments);

    /// <summary>Calls a static method of a helper class; the activity is passed first, before <paramref name="arguments"/>.</summary>
    /// <exception cref="InvalidOperationException">The class or the method cannot be reached.</exception>
    void CallStatic(string className, string method, params object?[] arguments);
}
