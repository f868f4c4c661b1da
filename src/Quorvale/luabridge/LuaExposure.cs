using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.Input;
using Quorvale.Engine.UI;
using Quorvale.Lua;

namespace Quorvale;

/// <summary>
/// The one list of shell and engine types scripts reach under their own names. A Part that marks a class or
/// operation as callable from Lua adds its type here.
/// </summary>
public static class LuaExposure
{
    /// <summary>Every exposed type, with the global name scripts use for it.</summary>
    public static readonly IReadOnlyList<(Type Type, string Name)> Types =
    [
        // The shell
        (typeof(AppConst), nameof(AppConst)),
        (typeof(Util), nameof(Util)),
        (typeof(LuaHelper), nameof(LuaHelper)),
        (typeof(ReflectionHelper), nameof(ReflectionHelper)),
        (typeof(LuaManager), nameof(LuaManager)),
        (typeof(GameManager), nameof(GameManager)),
        (typeof(AppRoot), nameof(AppRoot)),
        (typeof(Timer), nameof(Timer)),
        (typeof(Facade), nameof(Facade)),
        (typeof(ManagerName), nameof(ManagerName)),
        (typeof(AppLanguage), nameof(AppLanguage)),
        (typeof(DictionaryManager), nameof(DictionaryManager)),
        (typeof(ResourcePath), nameof(ResourcePath)),
        (typeof(GameLogger), nameof(GameLogger)),
        (typeof(LuaConst), nameof(LuaConst)),
        (typeof(LuaBehaviour), nameof(LuaBehaviour)),
        (typeof(LifecycleHelper), nameof(LifecycleHelper)),
        (typeof(CollisionHelper), nameof(CollisionHelper)),
        (typeof(AnimationEvents), nameof(AnimationEvents)),
        (typeof(ButtonLongPress), nameof(ButtonLongPress)),
        (typeof(ButtonPressDown), nameof(ButtonPressDown)),
        (typeof(ButtonPressUp), nameof(ButtonPressUp)),
        (typeof(UIClickHandler), nameof(UIClickHandler)),
        (typeof(ButtonEffect), nameof(ButtonEffect)),
        (typeof(ButtonScale), nameof(ButtonScale)),
        (typeof(ButtonDragHandle), nameof(ButtonDragHandle)),
        (typeof(CarouselView), nameof(CarouselView)),
        (typeof(ViewportRoll), nameof(ViewportRoll)),
        (typeof(ViewportRollDirection), nameof(ViewportRollDirection)),
        (typeof(ViewportRollState), nameof(ViewportRollState)),
        (typeof(ViewportRollVo), nameof(ViewportRollVo)),
        (typeof(ViewportRollChildVo), nameof(ViewportRollChildVo)),
        (typeof(TextRoll), nameof(TextRoll)),
        (typeof(ByteBuffer), nameof(ByteBuffer)),
        (typeof(NetworkManager), nameof(NetworkManager)),
        (typeof(Protocal), nameof(Protocal)),
        (typeof(CameraManager), nameof(CameraManager)),
        (typeof(MapCameraController), nameof(MapCameraController)),
        (typeof(UIAdaptation), nameof(UIAdaptation)),
        (typeof(SequenceFrameAnim), nameof(SequenceFrameAnim)),
        (typeof(SingleSequenceFrameAnim), nameof(SingleSequenceFrameAnim)),
        (typeof(ParticleSystemController), nameof(ParticleSystemController)),
        (typeof(DepthParticleSystemController), nameof(DepthParticleSystemController)),
        (typeof(EffectController), nameof(EffectController)),
        (typeof(CaptureGemCellDestroy), nameof(CaptureGemCellDestroy)),
        (typeof(DazidCaptureGemCellDestroy), nameof(DazidCaptureGemCellDestroy)),
        (typeof(ParticleScaler), nameof(ParticleScaler)),
        (typeof(PlayAnim), nameof(PlayAnim)),
        (typeof(SetTextureIndex), nameof(SetTextureIndex)),
        (typeof(SetTextureOffset), nameof(SetTextureOffset)),
        (typeof(ShowFPS), nameof(ShowFPS)),

        // The engine
        (typeof(SceneObject), nameof(SceneObject)),
        (typeof(Transform), nameof(Transform)),
        (typeof(Component), nameof(Component)),
        (typeof(Color), nameof(Color)),
        (typeof(Rect), nameof(Rect)),
        (typeof(Time), nameof(Time)),
        (typeof(Vector2), nameof(Vector2)),
        (typeof(Vector3), nameof(Vector3)),
        (typeof(Quaternion), nameof(Quaternion)),
        (typeof(Input), nameof(Input)),
        (typeof(Engine.Rendering.Camera), nameof(Engine.Rendering.Camera)),
        (typeof(Key), nameof(Key)),

        // The user interface
        (typeof(UiRect), nameof(UiRect)),
        (typeof(Canvas), nameof(Canvas)),
        (typeof(CanvasGroup), nameof(CanvasGroup)),
        (typeof(Image), nameof(Image)),
        (typeof(RawImage), nameof(RawImage)),
        (typeof(TextLabel), nameof(TextLabel)),
        (typeof(Button), nameof(Button)),
        (typeof(Toggle), nameof(Toggle)),
        (typeof(Slider), nameof(Slider)),
        (typeof(ScrollView), nameof(ScrollView)),
        (typeof(Dropdown), nameof(Dropdown)),
    ];

    /// <summary>Makes every listed type reachable from the machine's scripts.</summary>
    public static void Bind(LuaMachine machine)
    {
        foreach (var (type, name) in Types)
        {
            machine.Expose(type, name);
        }
    }
}
