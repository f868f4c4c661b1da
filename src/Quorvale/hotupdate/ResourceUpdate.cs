namespace Quorvale;

/// <summary>The hot-update engine: version configuration, manifests, downloads and sub-games.</summary>
public sealed class ResourceUpdate
{
    public ResourceUpdate(Timer timer, Facade facade)
    {
    }

    public void StartLoad(string configUrl, Action onComplete)
    {
    }

    public void ContinueStartLoad(Action onComplete)
    {
    }

    public void LoadNewUpdate(Action onComplete)
    {
    }

    public void ResetWebList()
    {
    }

    public void ReLoadGameFile()
    {
    }

    public void LoadSingleGame(string gameCvsTxt, string gameName, Action<string, bool> onDone)
    {
    }

    public int NeedLoadSingleGame(string gameCvsTxt) => 0;

    public string GetResourcePath(string fileName) => fileName;

    public List<string> GetLuaPathList() => new();

    public void Tick()
    {
    }

    public void OnApplicationPause(bool pause)
    {
    }

    public void OnApplicationFocus(bool focus)
    {
    }
}
