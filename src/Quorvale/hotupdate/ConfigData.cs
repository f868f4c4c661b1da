namespace Quorvale;

/// <summary>One download entry of the version configuration, kept for the Lua game; a missing attribute stays null.</summary>
public sealed class ConfigData
{
    public string? name;
    public string? url;
    public string? backUrl1;
    public string? backUrl2;
    public bool isShow;
    public bool isAvailable;
    public int index;
    public string? abName;
    public string? gameName;

    public ConfigData(string? name, string? gameName, string? url, string? back1, string? back2, string? abName, int index, bool isShow, bool isAvailable)
    {
        this.name = name;
        this.gameName = gameName;
        this.url = url;
        backUrl1 = back1;
        backUrl2 = back2;
        this.abName = abName;
        this.index = index;
        this.isShow = isShow;
        this.isAvailable = isAvailable;
    }
}
