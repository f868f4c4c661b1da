namespace Quorvale.Tests.HotUpdate;

/// <summary>Stands where the update screen stands: registers for its messages and records them in order.</summary>
public sealed class UpdateScreenRecorder : View
{
    public static readonly string[] MessageNames =
    [
        "UpdateMessage", "UpdateExtract", "UpdateDownload", "UpdateProgress", "UpdateMessageCount", "UpdateMessageFileSize",
        "UpdateCurFileSize", "UpdateSucceed", "UpdateTips", "NewVersion_TIPS", "SHOWTIPWORDS", "LoadFakedCtrol",
        "ShowHeadBarCtrol", "NETWORK_TIPS", "PLAYMUSIC", "LOAD_DATA_TIPS", "SET_LANGUAGE",
    ];

    /// <summary>The messages sent every fixed step of a download; left out of <see cref="Story"/>.</summary>
    private static readonly HashSet<string> Periodic = ["UpdateMessageFileSize", "UpdateCurFileSize", "UpdateMessage"];

    public List<Message> Received { get; } = new();

    protected override void OnCreated() => RegisterMessage(this, MessageNames);

    public override void OnMessage(IMessage message) => Received.Add(new Message(message.Name, message.Body));

    public bool Has(string name) => Received.Any(m => m.Name == name);

    public int Count(string name) => Received.Count(m => m.Name == name);

    public object? Last(string name) => Received.Last(m => m.Name == name).Body;

    /// <summary>The names in order without the periodic size and progress reports.</summary>
    public List<string> Story() => Received.Where(m => !Periodic.Contains(m.Name)).Select(m => m.Name).ToList();

    public void Clear() => Received.Clear();
}
