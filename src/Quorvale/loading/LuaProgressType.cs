namespace Quorvale;

/// <summary>The kinds of display progress as scripts number them (one above <see cref="ProgressType"/>).</summary>
public static class LuaProgressType
{
    public const int Normal = 1;

    public const int ValueFollow = 2;

    public const int FakeFollow = 3;
}
