using System.Globalization;
using Quorvale.Engine;

namespace Quorvale;

/// <summary>The hot-update engine: version configuration, manifests, downloads and sub-games.</summary>
/// <remarks>
/// A run is a chain of loader completions that may stop at a question on the update screen and resume when the
/// start-up driver calls back in. Everything runs on the main thread.
/// </remarks>
public sealed partial class ResourceUpdate
{
    /// <summary>Base name of the main manifest and name of the main download group.</summary>
    public const string FILES_NAME = "files";

    /// <summary>Prefix of the script packages in a manifest.</summary>
    public const string LUA_PATH = "lua/";

    private const float BytesToMiB = 0.0009765625f * 0.0009765625f;

    /// <summary>Short file name to local read paths (shipped and downloaded).</summary>
    public readonly ResourcePath resourcePath = new();

    /// <summary>Manifest name of each script package to its local path.</summary>
    public readonly OrderedDictionary<string, string> luaDic = new(StringComparer.Ordinal);

    public readonly List<string> luaList = new();

    /// <summary>Manifest name to size in bytes, for files that need downloading.</summary>
    public readonly Dictionary<string, int> sizeDic = new(StringComparer.Ordinal);

    /// <summary>Running download groups by progress name.</summary>
    public readonly Dictionary<string, LoaderProgress> loaderProgressesDic = new(StringComparer.Ordinal);

    public readonly List<string> removeList = new();

    public Action? onUpdateLoadDone;

    public readonly LoaderFactory loader;

    public readonly Facade facade;

    private readonly Timer timer;

    public ResourceUpdate(Timer timer, LoaderFactory loader, Facade facade)
    {
        this.timer = timer;
        this.loader = loader;
        this.facade = facade;
    }

    public void AddSize(string fileName, int size) => sizeDic[fileName] = size;

    public int GetSize(string fileName) => sizeDic.GetValueOrDefault(fileName);

    /// <summary>Records the local path of a script package (a "lua/" entry that is not a ".txt" list).</summary>
    public void AddLuaPath(string fileName, string localPath)
    {
        if (fileName.StartsWith(LUA_PATH, StringComparison.Ordinal) && !string.Equals(Path.GetExtension(fileName), ".txt", StringComparison.Ordinal))
        {
            luaDic[fileName] = localPath;
        }
    }

    /// <summary>The script packages' local paths; built once, on the first request.</summary>
    public List<string> GetLuaPathList()
    {
        if (luaList.Count == 0)
        {
            luaList.AddRange(luaDic.Values);
        }

        return luaList;
    }

    public static string GetResourceName(string fileName) => fileName[(fileName.LastIndexOf('/') + 1)..];

    public string GetResourcePath(string fileName) => resourcePath.Get(fileName.ToLowerInvariant());

    /// <summary>Per fixed step: lets every download group do its work, then drops the groups that completed.</summary>
    public void Tick()
    {
        if (loaderProgressesDic.Count == 0)
        {
            return;
        }

        // A group's completion may start another group, so walk a copy.
        foreach (var (name, group) in loaderProgressesDic.ToArray())
        {
            group.Tick();
            if (group.state == LoaderSate.LOAD_DONE)
            {
                removeList.Add(name);
            }
        }

        foreach (var name in removeList)
        {
            if (loaderProgressesDic.TryGetValue(name, out var group) && group.state == LoaderSate.LOAD_DONE)
            {
                loaderProgressesDic.Remove(name);
            }
        }

        removeList.Clear();
    }

    /// <summary>Pausing puts the transfers in flight back into the queue; they restart from their first byte on resume.</summary>
    public void OnApplicationPause(bool pause)
    {
        if (pause)
        {
            loader.Pause();
            loader.Reset();
        }
        else
        {
            loader.Play();
        }
    }

    public void OnApplicationFocus(bool focus) => Util.Log("OnApplicationFocus:" + (focus ? "True" : "False"));

    /// <summary>The user-interface text of a language key for the device's language, or the built-in default.</summary>
    private static string Text(string key, string defaultText) =>
        AppLanguage.Instance.GetLanguage((int)Engine.Engine.Current.Device.Language, key, defaultText);

    private static float ToMiB(float bytes) => bytes * BytesToMiB;

    /// <summary>The local date and time as 14 digits; only defeats caches.</summary>
    private static string TimeStamp() => DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);

    /// <summary>
    /// Runs the action on a later timer tick. A request issued from its own completion would join the finishing
    /// request and never download again, so retries wait until the scheduler has removed it.
    /// </summary>
    private void Defer(Action action) => timer.AddC(0, 1, _ => action());
}
