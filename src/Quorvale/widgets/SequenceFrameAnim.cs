using Quorvale.Engine.Scene;

namespace Quorvale;

/// <summary>Loops a list of sprites on the image of its object at a frame rate, optionally pausing between loops.</summary>
public sealed class SequenceFrameAnim : FrameAnimation
{
    public bool needpause;

    public float paseTimes = 3f;

    public float curPaseTimes;

    public void PlayOrStop(bool bol) => playingAnim = bol;

    protected override void OnFixedStep()
    {
        if (!playingAnim || Source is not { Length: > 0 } frames)
        {
            return;
        }

        var step = (float)World.Engine.Clock.FixedDeltaTime;
        if (needpause)
        {
            curPaseTimes += step;
            if (curPaseTimes < paseTimes)
            {
                return;
            }
        }

        if (Step(frames, step) && needpause)
        {
            curPaseTimes = 0f;
        }
    }
}
