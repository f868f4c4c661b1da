namespace Quorvale;

/// <summary>An event record scripts pass through callbacks: a name and one value.</summary>
public sealed class NotiData(string name, object? param)
{
    public string evName = name;
    public object? evParam = param;
}
