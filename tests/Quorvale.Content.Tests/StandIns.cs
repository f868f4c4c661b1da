using System.Numerics;
using Quorvale.Engine;

namespace Quorvale.Content.Tests;

/// <summary>
/// Components the sample's templates name but that live outside the engine (or are not built yet), so templates can be
/// instantiated here; an engine type of the same name, once it exists, is used instead.
/// </summary>
internal static class StandIns
{
    public static void Register()
    {
        foreach (var (name, type) in new (string, Type)[]
        {
            ("Canvas", typeof(StandInCanvas)), ("CanvasScaler", typeof(StandInCanvasScaler)), ("Camera", typeof(StandInCamera)),
            ("Image", typeof(StandInImage)), ("TextLabel", typeof(StandInTextLabel)), ("Button", typeof(StandInButton)),
            ("Slider", typeof(StandInSlider)), ("AudioSource", typeof(StandInAudioSource)), ("UpdatePanel", typeof(StandInUpdatePanel)),
        })
        {
            if (ComponentTypes.Resolve(name) is null)
            {
                ComponentTypes.Register(name, type);
            }
        }
    }
}

public sealed class StandInCanvas : Component;

public sealed class StandInCanvasScaler : Component
{
    public Vector2 referenceResolution;
    public float matchWidthOrHeight;
}

public sealed class StandInCamera : Component
{
    public bool orthographic;
    public float depth;
}

public sealed class StandInImage : Component
{
    public Sprite? sprite;
    public Color color = Color.White;
    public Material? material;
}

public sealed class StandInTextLabel : Component
{
    public string text = "";
    public Font? font;
    public int fontSize;
    public Color color;
}

public sealed class StandInButton : Component
{
    public Action? onClick;
}

public sealed class StandInSlider : Component
{
    public float value;
}

public sealed class StandInAudioSource : Component
{
    public AudioClip? clip;
    public float volume;
    public bool loop;
}

public sealed class StandInUpdatePanel : Component
{
    public SceneObject? tipMessageBox;
    public StandInTextLabel? tipsText;
    public StandInButton? TipsButton;
    public StandInButton? OkButton;
    public StandInButton? CancelButton;
    public StandInTextLabel? OkText;
    public StandInTextLabel? SureText;
    public StandInTextLabel? CancelText;
    public StandInTextLabel? LoadText;
    public StandInTextLabel? CurFileSizeText;
    public StandInTextLabel? FileSizeText;
    public StandInTextLabel? PercentText;
    public StandInTextLabel? CurGameVersionText;
    public StandInSlider? mSlider;
    public SceneObject? BarHead;
    public SceneObject? TextPanel;
    public SceneObject? LoadFaked;
    public StandInAudioSource? music;
    public float musicVolume;

    public List<string> Pressed { get; } = new();

    public void TipsButtonFun() => Pressed.Add("tips");

    public void OnOKButtonFun() => Pressed.Add("ok");

    public void OnCancelButtonFun() => Pressed.Add("cancel");
}
