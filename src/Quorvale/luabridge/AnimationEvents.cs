using Quorvale.Engine.Animation;
using Quorvale.Engine.Scene;

namespace Quorvale;

/// <summary>Turns an animation event keyed "Table.Function" into a call of that Lua function with the object's animator.</summary>
public sealed class AnimationEvents : Component
{
    public Animator? anim;

    protected override void OnCreated() => anim = GetComponent<Animator>();

    /// <summary>The receiver of the clips' events: calls Table.Function(anim); parts after the second are ignored, a key without a dot calls nothing.</summary>
    public void Event(string key)
    {
        var parts = key.Split('.');
        if (parts.Length < 2)
        {
            return;
        }

        Util.CallMethod(parts[0], parts[1], anim);
    }
}
