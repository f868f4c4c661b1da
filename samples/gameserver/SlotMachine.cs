namespace Quorvale.GameServer;

/// <summary>FruitSlots as the server plays it: 5 columns of 3 rows drawn by weight, 5 paylines, a pay table; the server decides every spin.</summary>
/// <remarks>The weights and pays give a return to player of about 95 % (README.md shows the arithmetic).</remarks>
public sealed class SlotMachine
{
    public const string GameName = "FruitSlots";
    public const int Columns = 5;
    public const int Rows = 3;

    /// <summary>The bets a spin may stake; each of the 5 lines carries a fifth of it.</summary>
    public static readonly IReadOnlyList<int> Bets = [10, 50, 100, 500];

    /// <summary>Symbol names by id.</summary>
    public static readonly IReadOnlyList<string> Symbols = ["cherry", "lemon", "orange", "plum", "grape", "watermelon", "bell", "seven"];

    /// <summary>How often each symbol lands on a cell, out of <see cref="TotalWeight"/>.</summary>
    public static readonly IReadOnlyList<int> Weights = [24, 22, 20, 18, 16, 12, 8, 5];

    /// <summary>The line bet multiplied for 3, 4 and 5 equal symbols from the left, by symbol id.</summary>
    public static readonly IReadOnlyList<int[]> Pays =
    [
        [15, 40, 100], [20, 60, 150], [30, 80, 200], [40, 120, 300],
        [50, 150, 500], [80, 250, 1000], [150, 500, 2000], [250, 1000, 5000],
    ];

    /// <summary>The row of each column that a payline runs through (row 0 at the top).</summary>
    public static readonly IReadOnlyList<int[]> Paylines =
    [
        [1, 1, 1, 1, 1], [0, 0, 0, 0, 0], [2, 2, 2, 2, 2], [0, 1, 2, 1, 0], [2, 1, 0, 1, 2],
    ];

    public static readonly int TotalWeight = Weights.Sum();

    private readonly Random random;
    private readonly object gate = new();

    public SlotMachine(Random random)
    {
        this.random = random;
    }

    /// <summary>A fresh grid, column by column, top to bottom: grid[column][row].</summary>
    public int[][] Draw()
    {
        var grid = new int[Columns][];
        lock (gate)
        {
            for (var column = 0; column < Columns; column++)
            {
                grid[column] = new int[Rows];
                for (var row = 0; row < Rows; row++)
                {
                    grid[column][row] = DrawSymbol(random.Next(TotalWeight));
                }
            }
        }

        return grid;
    }

    /// <summary>The winning lines of a grid for a bet.</summary>
    public static IReadOnlyList<LineWin> Evaluate(int[][] grid, int bet)
    {
        var lineBet = bet / Paylines.Count;
        var wins = new List<LineWin>();
        for (var line = 0; line < Paylines.Count; line++)
        {
            var rows = Paylines[line];
            var symbol = grid[0][rows[0]];
            var count = 1;
            while (count < Columns && grid[count][rows[count]] == symbol)
            {
                count++;
            }

            if (count >= 3)
            {
                wins.Add(new LineWin(line, symbol, count, (long)Pays[symbol][count - 3] * lineBet));
            }
        }

        return wins;
    }

    private static int DrawSymbol(int roll)
    {
        for (var symbol = 0; symbol < Weights.Count; symbol++)
        {
            roll -= Weights[symbol];
            if (roll < 0)
            {
                return symbol;
            }
        }

        return Weights.Count - 1;
    }
}
