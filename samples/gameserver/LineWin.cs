namespace Quorvale.GameServer;

/// <summary>One winning payline: which line, its symbol, how many equal symbols from the left, and what it pays.</summary>
public readonly record struct LineWin(int LineIndex, int Symbol, int Count, long Win);
