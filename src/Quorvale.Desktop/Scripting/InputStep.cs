/*
 * Carries parsed script lines to InputPlayer, which switches on the record type to act.
 */
using System.Numerics;
using Quorvale.Engine.Input;

namespace Quorvale.Desktop.Scripting;

/// <summary>One step of an input script.</summary>
public abstract record InputStep(Delay Before)
{
    public sealed record TapAt(Delay Before, Vector2 Position) : InputStep(Before);

    public sealed record TapObject(Delay Before, string Path) : InputStep(Before);

    /// <summary>
    /// A zero Duration still takes one more frame: the first advance jumps to To.
    /// </summary>
    public sealed record Drag(Delay Before, Vector2 From, Vector2 To, Delay Duration) : InputStep(Before);

    public sealed record Press(Delay Before, Key Key) : InputStep(Before);

    public sealed record WaitFor(Delay Before, string Text) : InputStep(Before);
}
