/*
 * Decides which C# types a Lua machine's scripts can name, and under which global. The table pairs
 * each type with its simple name and is built once, when the class is initialised; Bind then walks
 * it to register the pairs with one machine. The same table therefore serves every machine, and a
 * new machine needs its own Bind call. Names come from nameof, so renaming a listed class also
 * renames the global that scripts use, and the compiler does not check the scripts. Adding an
 * entry opens the public members of that type to scripts, so weigh the whole type and not just the
 * member wanted.
 */
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.Animation;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Input;
using Quorvale.Engine.Physics;
using Quorvale.Engine.Scene;
using Quorvale.Engine.Storage;
using Quorvale.Engine.UI;
using Quorvale.Lua;
using Quorvale.Lua.Binding;

namespace Quorvale;

/// <summary>
/// The one list of shell and engine types scripts reach under their own names. The binding generator writes a
/// wrapper for every public member of each listed type (members marked <see cref="LuaHideAttribute"/> excepted);
/// objects of types not listed reach scripts as opaque handles with no members.
/// </summary>
[LuaExposureList]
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
        (typeof(ScriptFence), nameof(ScriptFence)),
        (typeof(GameManager), nameof(GameManager)),
        (typeof(ResourceUpdate), nameof(ResourceUpdate)),
        (typeof(DownloadUrlManager), nameof(DownloadUrlManager)),
        (typeof(AppRoot), nameof(AppRoot)),
        (typeof(Timer), nameof(Timer)),
        (typeof(Facade), nameof(Facade)),
        (typeof(ManagerName), nameof(ManagerName)),
        (typeof(AppLanguage), nameof(AppLanguage)),
        (typeof(DictionaryManager), nameof(DictionaryManager)),
        (typeof(Localize_Image), nameof(Localize_Image)),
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
        (typeof(VirtualList), nameof(VirtualList)),
        (typeof(ListItem), nameof(ListItem)),
        (typeof(VirtualListFacade), nameof(VirtualListFacade)),
        (typeof(Direction), nameof(Direction)),
        (typeof(AddScript), nameof(AddScript)),
        (typeof(DataGrid), nameof(DataGrid)),
        (typeof(ItemRender), nameof(ItemRender)),
        (typeof(TextSpacing), nameof(TextSpacing)),
        (typeof(PanelManager), nameof(PanelManager)),
        (typeof(ResourceManager), nameof(ResourceManager)),
        (typeof(NetworkManager), nameof(NetworkManager)),
        (typeof(SoundManager), nameof(SoundManager)),
        (typeof(TimerManager), nameof(TimerManager)),
        (typeof(TPAtlasManager), nameof(TPAtlasManager)),
        (typeof(SceneLoadManager), nameof(SceneLoadManager)),
        (typeof(NotificationMessageScripts), nameof(NotificationMessageScripts)),
        (typeof(ViewportRoll), nameof(ViewportRoll)),
        (typeof(ViewportRollDirection), nameof(ViewportRollDirection)),
        (typeof(ViewportRollState), nameof(ViewportRollState)),
        (typeof(ViewportRollVo), nameof(ViewportRollVo)),
        (typeof(ViewportRollChildVo), nameof(ViewportRollChildVo)),
        (typeof(TextRoll), nameof(TextRoll)),
        (typeof(ByteBuffer), nameof(ByteBuffer)),
        (typeof(Protocal), nameof(Protocal)),
        (typeof(CameraManager), nameof(CameraManager)),
        (typeof(IAPManager), nameof(IAPManager)),
        (typeof(FireBaseManager), nameof(FireBaseManager)),
        (typeof(GooglePlayManger), nameof(GooglePlayManger)),
        (typeof(GameCenterManager), nameof(GameCenterManager)),
        (typeof(FacebookManager), nameof(FacebookManager)),
        (typeof(AFEventManager), nameof(AFEventManager)),
        (typeof(LoaderFactory), nameof(LoaderFactory)),
        (typeof(LoaderData), nameof(LoaderData)),
        (typeof(LoaderType), nameof(LoaderType)),
        (typeof(IProgress), nameof(IProgress)),
        (typeof(ProgressFactory), nameof(ProgressFactory)),
        (typeof(LuaProgressType), nameof(LuaProgressType)),
        (typeof(AniCurve), nameof(AniCurve)),
        (typeof(LuaEnhanceItem), nameof(LuaEnhanceItem)),
        (typeof(EnhanceScrollView), nameof(EnhanceScrollView)),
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
        (typeof(YsdkCallback), nameof(YsdkCallback)),
        (typeof(IDCardValidation), nameof(IDCardValidation)),
        (typeof(AndroidAuxiliary), nameof(AndroidAuxiliary)),
        (typeof(VibratorUtil), nameof(VibratorUtil)),
        (typeof(FacebookShareButton), nameof(FacebookShareButton)),
        (typeof(SignInWithAppleManger), nameof(SignInWithAppleManger)),
        (typeof(NotiData), nameof(NotiData)),
        (typeof(PayCallback), nameof(PayCallback)),
        (typeof(DownProject), nameof(DownProject)),
        (typeof(Engine.DeviceServices.StoreProduct), nameof(Engine.DeviceServices.StoreProduct)),
        (typeof(DateTime), nameof(DateTime)),
        // Scripts define their own global table of this name (the tap effect's PlayEffect); components still bind.
        (typeof(ClickEffect), nameof(ClickEffect)),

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
        (typeof(Curve), nameof(Curve)),
        (typeof(Animator), nameof(Animator)),
        (typeof(AnimClip), nameof(AnimClip)),
        (typeof(Asset), nameof(Asset)),
        (typeof(TextAsset), nameof(TextAsset)),
        (typeof(Material), nameof(Material)),
        (typeof(Template), nameof(Template)),
        (typeof(Sprite), nameof(Sprite)),
        (typeof(Texture), nameof(Texture)),
        (typeof(AudioClip), nameof(AudioClip)),
        (typeof(StoredSettings), nameof(StoredSettings)),
        (typeof(Engine.Rendering.RenderTexture), nameof(Engine.Rendering.RenderTexture)),
        (typeof(Engine.Rendering.SpriteRenderer), nameof(Engine.Rendering.SpriteRenderer)),
        (typeof(BoxCollider3D), nameof(BoxCollider3D)),
        (typeof(Engine.Effects.ParticleSystem), nameof(Engine.Effects.ParticleSystem)),
        (typeof(Engine.Effects.ParticleSystemRenderer), nameof(Engine.Effects.ParticleSystemRenderer)),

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
        (typeof(UiEvent), nameof(UiEvent)),
    ];

    /// <summary>Makes every listed type reachable from the machine's scripts.</summary>
    public static void Bind(LuaMachine machine)
    {
        // Entries are registered in list order, from the shell's types through the engine's to the
        // user interface's. Bind keeps no record of the machines it has served and does not look
        // for a name that is already taken, so the caller decides when and how often it runs. It
        // catches nothing either: an exception from one entry would end the loop and leave the
        // later entries unregistered in that machine. A type that is missing from the table is not
        // registered here, even if a listed type returns it; LuaConsole and LuaLoader, for
        // example, have no entry.
        foreach (var (type, name) in Types)
        {
            // The name carries no namespace, because nameof keeps only the last part of a
            // qualified name: the entry for Engine.Rendering.Camera passes that type with
            // "Camera", and Engine.DeviceServices.StoreProduct goes in as "StoreProduct". Two
            // listed types that share a simple name would therefore ask for the same global, even
            // from different namespaces, so compare a new entry's last part with the names already
            // in the table. The type and the name are separate values in each pair, and nothing
            // here checks that they match; keep both halves of an entry on the same class when
            // copying a line.
            machine.Expose(type, name);
        }
    }
}
