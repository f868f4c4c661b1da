namespace Quorvale;

/// <summary>One table of event parameters (text to text) that scripts and start-up fill and analytics events carry.</summary>
public sealed class DictionaryManager : Manager
{
    private readonly Dictionary<string, string> dic = new(StringComparer.Ordinal);

    public void OnInitDictionary() => dic.Clear();

    public void OnAddDictionary(string eventName, string eventValues) => dic[eventName] = eventValues;

    /// <summary>The table itself, not a copy.</summary>
    public Dictionary<string, string> OnGetValue() => dic;
}
