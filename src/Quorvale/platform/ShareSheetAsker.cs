using Quorvale.Engine.Scene;

namespace Quorvale;

/// <summary>
/// The share button that is asking the share sheet right now, so its answer comes back to that button only (the Java
/// side answers the object that asked, by name). Set for the length of the call that opens the sheet.
/// </summary>
public static class ShareSheetAsker
{
    [ThreadStatic]
    private static SceneObject? current;

    /// <summary>The asking object during a share call; none when a script opens the share sheet itself.</summary>
    public static SceneObject? Current => current;

    /// <summary>Makes <paramref name="asker"/> the asking object until the result is disposed.</summary>
    public static IDisposable Asking(SceneObject asker)
    {
        var previous = current;
        current = asker;
        return new Restore(previous);
    }

    private sealed class Restore(SceneObject? previous) : IDisposable
    {
        public void Dispose() => current = previous;
    }
}
