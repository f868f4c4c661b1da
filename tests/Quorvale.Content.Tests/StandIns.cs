using Quorvale.Engine.Audio;
using Quorvale.Engine.Content;
using Quorvale.Engine.Scene;
using Quorvale.Engine.UI;

namespace Quorvale.Content.Tests;

/// <summary>
/// Components the sample's templates name but that live outside the engine (the shell's update screen) or are not
/// built yet, so templates can be instantiated here; an engine type of the same name, once it exists, is used instead.
/// </summary>
internal static class StandIns
{
    public static void Register()
    {
        foreach (var (name, type) in new (string, Type)[] { ("Slider", typeof(StandInSlider)), ("UpdatePanel", typeof(StandInUpdatePanel)) })
        {
            if (ComponentTypes.Resolve(name) is null)
            {
                ComponentTypes.Register(name, type);
            }
        }
    }
}

public sealed class StandInSlider : Component
{
    public float value;
}

/// <summary>The update screen's fields as the sample template sets them.</summary>
public sealed class StandInUpdatePanel : Component
{
    public SceneObject? tipMessageBox;
    public TextLabel? tipsText;
    public Button? TipsButton;
    public Button? OkButton;
    public Button? CancelButton;
    public TextLabel? OkText;
    public TextLabel? SureText;
    public TextLabel? CancelText;
    public TextLabel? LoadText;
    public TextLabel? CurFileSizeText;
    public TextLabel? FileSizeText;
    public TextLabel? PercentText;
    public TextLabel? CurGameVersionText;
    public Component? mSlider;
    public SceneObject? BarHead;
    public SceneObject? TextPanel;
    public SceneObject? LoadFaked;
    public AudioSource? music;
    public float musicVolume;

    public List<string> Pressed { get; } = new();

    public void TipsButtonFun() => Pressed.Add("tips");

    public void OnOKButtonFun() => Pressed.Add("ok");

    public void OnCancelButtonFun() => Pressed.Add("cancel");
}
