namespace Quorvale.Content.Project;

/// <summary>A download entry of the configuration (the hall's "Main" or one sub-game); addresses default to the first base address.</summary>
public class DownloadEntry
{
    public string Name { get; set; } = "";

    public string? Url { get; set; }

    public string? BackUrl1 { get; set; }

    public string? BackUrl2 { get; set; }

    public string AbName { get; set; } = "";

    public string GameName { get; set; } = "";
}
