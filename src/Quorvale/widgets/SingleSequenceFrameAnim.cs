using Quorvale.Engine.Scene;

namespace Quorvale;

/// <summary>Plays a list of sprites once on the image of its object, then rests on the first frame.</summary>
public sealed class SingleSequenceFrameAnim : FrameAnimation
{
    /// <summary>True plays again from the first frame; false stops.</summary>
    public void PlayOrStop(bool bol)
    {
        if (bol && !playingAnim)
        {
            mIndex = 0;
            mCurTime = 0f;
        }

        playingAnim = bol;
    }

    protected override void OnFixedStep()
    {
        if (!playingAnim || Source is not { Length: > 0 } frames)
        {
            return;
        }

        if (Step(frames, (float)World.Engine.Clock.FixedDeltaTime))
        {
            Show(frames[0]);
            playingAnim = false;
        }
    }
}
