using System.Text;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Content;
using Quorvale.Lua;

namespace Quorvale;

/// <summary>
/// A script reader for loose files: the downloaded Lua folder first, then the built-in resources, then the host's
/// search paths. Nothing in the shell installs it; the running game reads from script packages.
/// </summary>
public class LuaResLoader : LuaFileReader
{
    public LuaResLoader()
    {
        beZip = false;
    }

    public override byte[]? ReadFile(string fileName)
    {
        var name = fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName : fileName + ".lua";
        var downloaded = Path.IsPathRooted(name) ? name : string.Format("{0}/{1}", LuaConst.luaResDir, name);
        if (File.Exists(downloaded))
        {
            return File.ReadAllBytes(downloaded);
        }

        if (BuiltInResources.Load<TextAsset>("Lua/" + name) is { } builtIn)
        {
            var bytes = builtIn.Bytes;
            BuiltInResources.Unload(builtIn);
            return bytes;
        }

        return ReadFromSearchPaths(fileName);
    }

    public override string FindFileError(string fileName)
    {
        if (Path.IsPathRooted(fileName))
        {
            return fileName;
        }

        var name = fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName[..^4] : fileName;
        var text = new StringBuilder();
        foreach (var path in SearchPaths)
        {
            text.Append("\n\tno file '").Append(path).Append('\'');
        }

        text.Append("\n\tno file './Resources/").Append(name).Append(".lua'");
        text.Append("\n\tno file '").Append(LuaConst.luaResDir).Append('/').Append(name).Append(".lua'");
        return text.Replace("?", name).ToString();
    }
}
