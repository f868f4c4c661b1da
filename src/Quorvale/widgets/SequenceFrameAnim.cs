using Quorvale.Engine;
using Quorvale.Engine.UI;

namespace Quorvale;

/// <summary>Loops a list of sprites on the image of its object at a frame rate, optionally pausing between loops.</summary>
public sealed class SequenceFrameAnim : Component
{
    public Sprite[]? Source;

    public int mFrame = 12;

    public bool playingAnim = true;

    public bool needpause;

    public float paseTimes = 3f;

    public float curPaseTimes;

    public Image? mImg;

    public float mCurTime;

    public float mSpace;

    public int mIndex;

    public void PlayOrStop(bool bol) => playingAnim = bol;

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

        var step = (float)World.Engine.Clock.FixedDeltaTime;
        if (needpause)
        {
            curPaseTimes += step;
            if (curPaseTimes < paseTimes)
            {
                return;
            }
        }

        mSpace = 1f / mFrame;
        mCurTime -= step;
        if (mCurTime > 0f)
        {
            return;
        }

        if (mImg is not null)
        {
            mImg.Sprite = frames[mIndex];
        }

        mCurTime = mSpace;
        mIndex++;
        if (mIndex >= frames.Length)
        {
            mIndex = 0;
            if (needpause)
            {
                curPaseTimes = 0f;
            }
        }
    }
}
