namespace Quorvale;

/// <summary>The user-interface texts per system language, filled from the version configuration.</summary>
public sealed class AppLanguage : SingletonTemplate<AppLanguage>
{
    private readonly Dictionary<int, Dictionary<string, string>> mLanguages = new();

    /// <summary>The text for language <paramref name="lan"/> and <paramref name="key"/>, or <paramref name="def"/> when either is missing.</summary>
    public string GetLanguage(int lan, string key, string def)
    {
        if (mLanguages.TryGetValue(lan, out var texts) && texts.TryGetValue(key, out var text))
        {
            Util.Log("2");
            return text;
        }

        return def;
    }

    public void SetLanguage(int lan, string key, string def)
    {
        if (!mLanguages.TryGetValue(lan, out var texts))
        {
            mLanguages[lan] = texts = new Dictionary<string, string>(StringComparer.Ordinal);
        }

        texts[key] = def;
    }

    /// <summary>Empties every language's texts (a new configuration replaces them all).</summary>
    public void ClearAll()
    {
        foreach (var texts in mLanguages.Values)
        {
            texts.Clear();
        }
    }
}
