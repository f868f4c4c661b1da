using Quorvale.Engine.Assets;
using Quorvale.Engine.Scene;
using Quorvale.Engine.UI;

namespace Quorvale;

/// <summary>What the sprite-sequence animators share: the frames, the rate, the image they show on and the frame step.</summary>
public abstract class FrameAnimation : Component
{
    public Sprite[]? Source;

    public int mFrame = 12;

    public bool playingAnim = true;

    public Image? mImg;

    public float mCurTime;

    public float mSpace;

    public int mIndex;

    /// <summary>Stops and destroys the scene object.</summary>
    public void GODestroy()
    {
        playingAnim = false;
        SceneObject.Destroy(SceneObject);
    }

    protected override void OnCreated() => mImg ??= GetComponent<Image>();

    /// <summary>Counts a step down and shows the next frame when it is due; true when the last frame was just shown.</summary>
    protected bool Step(Sprite[] frames, float step)
    {
        mSpace = 1f / mFrame;
        mCurTime -= step;
        if (mCurTime > 0f)
        {
            return false;
        }

        Show(frames[mIndex]);
        mCurTime = mSpace;
        mIndex++;
        if (mIndex < frames.Length)
        {
            return false;
        }

        mIndex = 0;
        return true;
    }

    protected void Show(Sprite frame)
    {
        if (mImg is not null)
        {
            mImg.Sprite = frame;
        }
    }
}
