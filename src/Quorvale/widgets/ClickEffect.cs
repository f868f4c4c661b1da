using Quorvale.Engine.Physics;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.Scene;

namespace Quorvale;

/// <summary>On every tap that hits something under the effect camera, asks the scripts to play a tap effect there, cycling three effects.</summary>
public sealed class ClickEffect : Component
{
    private const float MaxDistance = 1024f;

    public Camera? mEffectCam;

    public int mClickEffectIndex;

    protected override void OnFrame()
    {
        var input = RenderSystem.For(World.Engine).Input;
        if (mEffectCam is null || !input.WentDown(PrimaryPointer(input)))
        {
            return;
        }

        var screen = World.Engine.Screen;
        var ray = mEffectCam.ScreenPointToRay(input.PositionOf(PrimaryPointer(input)), screen.Width, screen.Height);
        if (Raycasts.First(World, ray, MaxDistance) is not { } hit)
        {
            return;
        }

        Util.CallMethod("ClickEffect", "PlayEffect", hit.Point.X, hit.Point.Y, hit.Point.Z, mClickEffectIndex);
        mClickEffectIndex = (mClickEffectIndex + 1) % 3;
    }

    // The mouse on the desktop; the first touch on a phone.
    private static int PrimaryPointer(Engine.Input.InputState input) => input.Touches.Count > 0 ? input.Touches[0] : 0;
}
