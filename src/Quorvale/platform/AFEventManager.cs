namespace Quorvale;

/// <summary>Sends attribution rich events carrying the dictionary manager's current values.</summary>
public sealed class AFEventManager : Manager
{
    public void OnTrackRichEvent(string eventName)
    {
        var values = facade.GetManager<DictionaryManager>(ManagerName.Dictionary)?.OnGetValue()
            ?? new Dictionary<string, string>();
        PlatformServices.Attribution.TrackRichEvent(eventName, values);
    }
}
