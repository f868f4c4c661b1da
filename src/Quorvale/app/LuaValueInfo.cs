namespace Quorvale;

/// <summary>A named value described as text, for scripts that pass typed values around.</summary>
public sealed class LuaValueInfo
{
    public string name = "";
    public string valueType = "";
    public string valueStr = "";
    public bool isValue;
}
