namespace Quorvale;

/// <summary>Fixed names shared by the user-interface code.</summary>
public static class GameConst
{
    /// <summary>Name of the user-interface root object.</summary>
    public const string Global_UI = "Global_UI";
}
