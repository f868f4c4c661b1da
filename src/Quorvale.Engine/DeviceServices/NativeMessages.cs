using System.Reflection;
using Quorvale.Engine.Scene;

namespace Quorvale.Engine.DeviceServices;

/// <summary>
/// How the native side answers: a string message to a named scene object, naming a public method that takes one string.
/// Every component of the object with such a method receives it, on the main thread.
/// </summary>
public static class NativeMessages
{
    /// <summary>
    /// Delivers <paramref name="text"/> to <paramref name="method"/> on the scene object <paramref name="objectName"/>,
    /// or, when no object is named, on every active scene object that has a receiver of that name.
    /// </summary>
    /// <returns>The number of receivers that got the message (0 logs a warning: the native side's message is lost).</returns>
    public static int Send(string? objectName, string method, string? text)
    {
        var world = Engine.Current.World;
        var components = objectName is null
            ? world.FindComponents<Component>()
            : world.Find(objectName)?.Components.ToArray() ?? [];
        return Deliver(components, method, text, objectName is null ? "any scene object" : "the scene object \"" + objectName + "\"");
    }

    /// <summary>Delivers <paramref name="text"/> to <paramref name="method"/> on one scene object (gone by now: the message is lost, with a warning).</summary>
    public static int Send(SceneObject target, string method, string? text) =>
        Deliver(target.IsDestroyed ? [] : target.Components.ToArray(), method, text, "the scene object \"" + target.Name + "\"");

    private static int Deliver(IReadOnlyList<Component> components, string method, string? text, string where)
    {
        var delivered = 0;
        foreach (var component in components)
        {
            var receiver = component.GetType().GetMethod(method, BindingFlags.Public | BindingFlags.Instance, [typeof(string)]);
            if (receiver is null || component.IsDestroyed)
            {
                continue;
            }

            try
            {
                receiver.Invoke(component, [text]);
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                EngineLog.Exception(ex.InnerException, $"The native message {method} to {component.GetType().Name} failed");
            }

            delivered++;
        }

        if (delivered == 0)
        {
            EngineLog.Warning($"The native message {method} found no receiver on {where}.");
        }

        return delivered;
    }
}
