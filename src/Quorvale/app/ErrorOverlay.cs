using System.Collections.Concurrent;
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.Scene;
using Quorvale.Engine.UI;

namespace Quorvale;

/// <summary>A panel over the running game that shows the failures nothing else answers, once the game's scripts have started.</summary>
/// <remarks>
/// It listens to <see cref="UnhandledFailures"/>, not to the log: a failure the update screen, a download, the server
/// channel or a device service answers with its own screen or event never reaches it, whatever its log level. It
/// takes failures from the moment the shell starts the game's scripts (<see cref="LuaManager.Started"/>). For
/// developers (<see cref="Developer"/>) it shows the message, the script file and line and the traceback, with a
/// button that closes it, and lists the assets scripts asked for and did not get (<see cref="MissingAssets"/>); for
/// players a short message with a retry that starts the game again from the update screen. The game keeps running
/// behind it either way.
/// </remarks>
public sealed class ErrorOverlay : Component
{
    /// <summary>The overlay's scene object; its canvas draws above every layer of the user interface.</summary>
    public const string ObjectName = "ErrorOverlay";

    /// <summary>How many traceback lines the panel shows.</summary>
    private const int ShownTraceback = 12;

    /// <summary>How many missing-asset warnings the panel lists (the latest).</summary>
    private const int ShownWarnings = 6;

    private readonly ConcurrentQueue<LogLine> pending = new();
    private readonly List<ErrorReport> reports = [];
    private readonly ConcurrentQueue<string> pendingWarnings = new();
    private readonly List<string> warnings = [];
    private UnhandledFailures? failures;
    private MissingAssets? missingAssets;
    private SceneObject? panel;
    private TextLabel? title;
    private TextLabel? body;
    private TextLabel? buttonLabel;

    /// <summary>Show the details (file, line, traceback) rather than the player's short message.</summary>
    public bool Developer { get; set; }

    /// <summary>The failures seen since the overlay was last closed, oldest first.</summary>
    public IReadOnlyList<ErrorReport> Reports => reports;

    /// <summary>The missing-asset warnings of a development build seen since the overlay was last closed, oldest first.</summary>
    public IReadOnlyList<string> Warnings => warnings;

    /// <summary>True while the panel is shown.</summary>
    public bool Showing => panel is { ActiveSelf: true };

    /// <summary>Creates the overlay for the current engine; it lives across scene changes.</summary>
    public static ErrorOverlay Install(bool developer)
    {
        var host = new SceneObject(ObjectName);
        host.KeepAcrossSceneChanges();
        var overlay = host.AddComponent<ErrorOverlay>();
        overlay.Developer = developer;
        return overlay;
    }

    /// <summary>Hides the panel and forgets the failures shown.</summary>
    public void Close()
    {
        reports.Clear();
        warnings.Clear();
        panel?.SetActive(false);
    }

    protected override void OnCreated()
    {
        failures = UnhandledFailures.Current;
        failures.Reported += Watch;
        missingAssets = MissingAssets.Current;
        missingAssets.Reported += WatchMissing;
    }

    protected override void OnDestroyed()
    {
        if (failures is not null)
        {
            failures.Reported -= Watch;
        }

        if (missingAssets is not null)
        {
            missingAssets.Reported -= WatchMissing;
        }
    }

    protected override void OnFrame()
    {
        var changed = false;
        while (pending.TryDequeue(out var line))
        {
            reports.Add(ErrorReport.FromLogLine(line));
            changed = true;
        }

        var warned = false;
        while (pendingWarnings.TryDequeue(out var warning))
        {
            warnings.Add(warning);
            warned = true;
        }

        if (changed || (warned && Developer))
        {
            Show();
            EngineLog.Info($"Error overlay shown: {(changed ? reports[^1].Message.Split('\n')[0] : warnings[^1])}");
        }
    }

    private void Watch(LogLine line)
    {
        if (GameStarted())
        {
            pending.Enqueue(line);
        }
    }

    private void WatchMissing(string warning)
    {
        if (GameStarted())
        {
            pendingWarnings.Enqueue(warning);
        }
    }

    private static bool GameStarted() => Facade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.Started == true;

    private void Show()
    {
        panel ??= Build();
        panel.SetActive(true);
        if (Developer)
        {
            title!.Text = reports.Count switch
            {
                0 => "Missing assets",
                1 => "Error in the game",
                _ => $"Error in the game ({reports.Count} so far; the latest below)",
            };
            body!.Text = (reports.Count == 0 ? "" : Details(reports[^1])) + MissingList();
            body.Alignment = TextAlignment.UpperLeft;
            buttonLabel!.Text = "Close";
        }
        else
        {
            title!.Text = "Something went wrong";
            body!.Text = "The game met a problem it could not get past. Try again; if it happens again, restart the game.";
            body.Alignment = TextAlignment.UpperCenter;
            buttonLabel!.Text = "Retry";
        }
    }

    private static string Details(ErrorReport report)
    {
        var where = report.Where is { } at ? $"\nat {at}" : "";
        var trace = report.Traceback.Count == 0 ? "" : "\n\nstack traceback:\n" + string.Join("\n", report.Traceback.Take(ShownTraceback)) +
            (report.Traceback.Count > ShownTraceback ? $"\n... {report.Traceback.Count - ShownTraceback} more lines in the log" : "");
        return report.Message + where + trace;
    }

    private string MissingList()
    {
        if (warnings.Count == 0)
        {
            return "";
        }

        var heading = reports.Count == 0 ? "" : $"\n\nMissing assets ({warnings.Count}):\n";
        var earlier = warnings.Count > ShownWarnings ? $"... {warnings.Count - ShownWarnings} earlier ones in the log\n" : "";
        return heading + earlier + string.Join("\n", warnings.TakeLast(ShownWarnings));
    }

    private void Press()
    {
        Close();
        if (!Developer)
        {
            Retry();
        }
    }

    /// <summary>Starts the game again from the update screen; the content already downloaded stays.</summary>
    private void Retry()
    {
        EngineLog.Info("Error overlay: retrying, the game starts again.");
        var developer = Developer;
        ShellRestart.Request(() => Install(developer));
    }

    private SceneObject Build()
    {
        var root = UiObjects.CreateRect("Panel", Transform);
        var canvas = root.SceneObject.AddComponent<Canvas>();
        canvas.SortingOrder = short.MaxValue;
        root.Stretch();
        root.SceneObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.55f);

        var box = UiObjects.CreateRect("Box", root.Transform);
        box.AnchorMin = new Vector2(0.08f, 0.1f);
        box.AnchorMax = new Vector2(0.92f, 0.9f);
        box.SizeDelta = Vector2.Zero;
        box.AnchoredPosition = Vector2.Zero;
        box.SceneObject.AddComponent<Image>().Color = Color.FromHex("#2A1216F2");

        title = Label(box.Transform, "Title", new Vector2(0, 1), new Vector2(1, 1), new Vector2(-48, 56), new Vector2(0, -44), 30, Color.FromHex("#FF8A80FF"));
        body = Label(box.Transform, "Message", Vector2.Zero, Vector2.One, new Vector2(-48, -200), new Vector2(0, 10), 18, Color.White);

        var button = UiObjects.CreateRect("Button", box.Transform);
        button.AnchorMin = button.AnchorMax = new Vector2(0.5f, 0);
        button.SizeDelta = new Vector2(220, 60);
        button.AnchoredPosition = new Vector2(0, 56);
        button.SceneObject.AddComponent<Image>().Color = Color.FromHex("#2E6BD9FF");
        button.SceneObject.AddComponent<Button>().OnClick.AddListener(Press);
        buttonLabel = Label(button.Transform, "Label", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, 24, Color.White);
        return root.SceneObject;
    }

    private static TextLabel Label(Transform parent, string name, Vector2 min, Vector2 max, Vector2 size, Vector2 position, float fontSize, Color colour)
    {
        var rect = UiObjects.CreateRect(name, parent);
        rect.AnchorMin = min;
        rect.AnchorMax = max;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        var label = rect.SceneObject.AddComponent<TextLabel>();
        label.FontSize = fontSize;
        label.Color = colour;
        label.Alignment = TextAlignment.MiddleCenter;
        return label;
    }
}
