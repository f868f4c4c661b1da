using System.Globalization;
using Quorvale.Engine;

namespace Quorvale;

// The update-screen messages: the names the screen listens to and what each one does to it.
public sealed partial class UpdatePanel
{
    private const string Lan4Default = "Download {0:N2}MB resources to enter the game.";
    private const string Lan5Default = "Downloading...";
    private const string Lan7Default = "YES";
    private const string Lan8Default = "CANCEL";

    /// <summary>Every update-screen message name, matched exactly and case-sensitively.</summary>
    public static readonly IReadOnlyList<string> MessageNames =
    [
        "UpdateMessage", "UpdateExtract", "UpdateDownload", "UpdateProgress", "UpdateMessageCount", "UpdateMessageFileSize",
        "UpdateCurFileSize", "UpdateSucceed", "UpdateTips", "NewVersion_TIPS", "SHOWTIPWORDS", "LoadFakedCtrol",
        "ShowHeadBarCtrol", "NETWORK_TIPS", "PLAYMUSIC", "LOAD_DATA_TIPS", "SET_LANGUAGE",
    ];

    public override void OnMessage(IMessage message)
    {
        var body = message.Body;
        switch (message.Name)
        {
            case "UpdateMessage":
                valueFollowProgress?.SetProgress(Number(body));
                break;
            case "UpdateMessageFileSize":
                totalMegabytes = Number(body);
                SetText(FileSizeText, string.Format(CultureInfo.CurrentCulture, "/{0:N2}MB", totalMegabytes));
                ShowReceived();
                break;
            case "UpdateCurFileSize":
                receivedMegabytes = Number(body);
                ShowReceived();
                break;
            case "UpdateSucceed":
                // The status says so once the bar is full; until then it would contradict the bar.
                succeededText = TextOf(body);
                EngineLog.Info("Update screen: " + succeededText);
                if (valueFollowProgress is ValueFollowProgress follow)
                {
                    follow.SetParams(SucceededStep);
                }

                valueFollowProgress?.SetProgress(1);
                break;
            case "UpdateTips":
                // The log says what the player read, for a bug report and for scripted runs.
                EngineLog.Info("Update screen tip: " + TextOf(body));
                tipMessageBoxActivite(0, true, TextOf(body));
                break;
            case "NewVersion_TIPS":
                AppConst.isNeedToDown = true;
                tipMessageBoxActivite(2, true, TextOf(body));
                break;
            case "LoadFakedCtrol":
                if (TextOf(body) == "1")
                {
                    LoadFakedShowCtrol(true);
                }
                else
                {
                    LoadFakedShowCtrol(false);
                    tipMessageBoxActivite(0, false, "");
                }

                break;
            case "ShowHeadBarCtrol":
                tipMessageBoxActivite(0, false, "");
                SetActive(BarHead, true);
                SetActive(TextPanel, true);
                LoadFakedShowCtrol(false);
                break;
            case "NETWORK_TIPS":
                tipMessageBoxActivite(1, true, TextOf(body));
                break;
            case "PLAYMUSIC":
                PlayMusic();
                break;
            case "LOAD_DATA_TIPS":
                tipMessageBoxActivite(1, true, DownloadQuestion(Number(body)));

                // Answered on the next fixed step, outside the update run's own callback, and after the question was shown.
                answerDownloadPrompt = BuildSettings.Current.AcceptUpdates;
                break;
            case "SET_LANGUAGE":
                SetText(LoadText, Text("Lan5", Lan5Default));
                SetText(OkText, Text("Lan7", Lan7Default));
                SetText(SureText, Text("Lan7", Lan7Default));
                SetText(CancelText, Text("Lan8", Lan8Default));
                break;
        }
    }

    /// <summary>The "Lan4" question with the size; a configured text that is no valid format falls back to the built-in one.</summary>
    private static string DownloadQuestion(float megabytes)
    {
        var text = Text("Lan4", Lan4Default);
        try
        {
            return string.Format(CultureInfo.CurrentCulture, text, megabytes);
        }
        catch (FormatException)
        {
            EngineLog.Warning($"Update screen: the configured Lan4 text \"{text}\" is not a valid size format; the built-in text is shown.");
            return string.Format(CultureInfo.CurrentCulture, Lan4Default, megabytes);
        }
    }

    private static string TextOf(object? body) => body switch
    {
        null => "",
        string text => text,
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => body.ToString() ?? "",
    };

    /// <summary>A numeric body as a float: the shell sends floats, scripts send doubles or integers; anything else is 0.</summary>
    private static float Number(object? body)
    {
        try
        {
            return body is null ? 0f : Convert.ToSingle(body, CultureInfo.InvariantCulture);
        }
        catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException)
        {
            EngineLog.Warning($"Update screen: '{body}' is not a number; 0 is shown.");
            return 0f;
        }
    }
}
