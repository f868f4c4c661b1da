namespace Quorvale;

/// <summary>The start-up driver: opens the update screen, runs the hot update and hands over to the Lua game.</summary>
public sealed class GameManager : Manager
{
}
