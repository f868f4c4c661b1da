namespace Quorvale.Engine.Input;

/// <summary>
/// The input of headless runs and tests: no device, only the happenings fed here. Any thread may feed; what was fed
/// reaches the engine, in order, at the start of the next frame.
/// </summary>
public sealed class NullInputBackend : IInputBackend
{
    private readonly Queue<Action<InputState>> fed = new();

    public string Name => "null";

    /// <summary>Queues a happening for the next frame, for example <c>input => input.Click(point)</c>.</summary>
    public void Feed(Action<InputState> happening)
    {
        ArgumentNullException.ThrowIfNull(happening);
        lock (fed)
        {
            fed.Enqueue(happening);
        }
    }

    public void Poll(InputState input)
    {
        while (true)
        {
            Action<InputState>? happening;
            lock (fed)
            {
                if (!fed.TryDequeue(out happening))
                {
                    return;
                }
            }

            happening(input);
        }
    }
}
