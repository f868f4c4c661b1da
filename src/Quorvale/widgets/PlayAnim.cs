using Quorvale.Engine.Animation;
using Quorvale.Engine.Scene;

namespace Quorvale;

/// <summary>Plays and stops clips of its object's animator by name.</summary>
public sealed class PlayAnim : Component
{
    private Animator? animation;
    private bool looked;

    public void Play(string name)
    {
        if (!looked)
        {
            animation = GetComponent<Animator>();
            looked = true;
        }

        animation?.Play(name);
    }

    public void Stop() => animation?.Stop();
}
