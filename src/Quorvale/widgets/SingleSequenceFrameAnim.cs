using Quorvale.Engine;
using Quorvale.Engine.UI;

namespace Quorvale;

/// <summary>Plays a list of sprites once on the image of its object, then rests on the first frame.</summary>
public sealed class SingleSequenceFrameAnim : Component
{
    public Sprite[]? Source;

    public int mFrame = 12;

    public bool playingAnim = true;

    public Image? mImg;

    public float mCurTime;

    public float mSpace;

    public int mIndex;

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

    /// <summary>Stops and destroys the scene object.</summary>
    public void GODestroy()
    {
        playingAnim = false;
        SceneObject.Destroy(SceneObject);
    }

    protected override void OnCreated() => mImg ??= GetComponent<Image>();

    protected override void OnFixedStep()
    {
        if (!playingAnim || Source is not { Length: > 0 } frames)
        {
            return;
        }

        mSpace = 1f / mFrame;
        mCurTime -= (float)World.Engine.Clock.FixedDeltaTime;
        if (mCurTime > 0f)
        {
            return;
        }

        Show(frames[mIndex]);
        mCurTime = mSpace;
        mIndex++;
        if (mIndex >= frames.Length)
        {
            mIndex = 0;
            Show(frames[0]);
            playingAnim = false;
        }
    }

    private void Show(Sprite frame)
    {
        if (mImg is not null)
        {
            mImg.Sprite = frame;
        }
    }
}
