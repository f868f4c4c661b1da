namespace Quorvale;

/// <summary>The content-server addresses, drawn at random without replacement until restored.</summary>
public sealed class AutoRemoveURL
{
    /// <summary>Addresses not drawn yet.</summary>
    public readonly List<string> URLList = new();

    /// <summary>Every address ever added, in order; duplicates stay.</summary>
    public readonly List<string> URLFullList = new();

    public void AddURL(string URL)
    {
        URLList.Add(URL);
        URLFullList.Add(URL);
    }

    /// <summary>Removes a random address from the drawable ones and returns it; null once every address has been drawn.</summary>
    public string? GetURL()
    {
        if (URLList.Count == 0)
        {
            return null;
        }

        var index = Random.Shared.Next(URLList.Count);
        var url = URLList[index];
        URLList.RemoveAt(index);
        return url;
    }

    /// <summary>Makes every address drawable again.</summary>
    public void Reset()
    {
        URLList.Clear();
        URLList.AddRange(URLFullList);
    }

    public int GetCount() => URLFullList.Count;
}
