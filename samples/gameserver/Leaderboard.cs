namespace Quorvale.GameServer;

/// <summary>A fixed leaderboard of 10 000 made-up players, the same on every start, best score first.</summary>
public sealed class Leaderboard
{
    public const int Total = 10_000;

    /// <summary>The most entries one page gives.</summary>
    public const int MaxPage = 100;

    private static readonly string[] Adjectives =
    [
        "Lucky", "Golden", "Silent", "Brave", "Swift", "Clever", "Merry", "Wild", "Royal", "Cosmic",
        "Jolly", "Mighty", "Sunny", "Crimson", "Frosty", "Noble",
    ];

    private static readonly string[] Nouns =
    [
        "Fox", "Tiger", "Panda", "Falcon", "Otter", "Dragon", "Comet", "Lynx", "Raven", "Wolf",
        "Badger", "Heron", "Koala", "Viper", "Bison", "Moose",
    ];

    private readonly string[] names = new string[Total];
    private readonly long[] scores = new long[Total];

    public Leaderboard()
    {
        for (var i = 0; i < Total; i++)
        {
            var hash = Mix((ulong)i + 1);
            names[i] = $"{Adjectives[hash % (ulong)Adjectives.Length]} {Nouns[(hash >> 8) % (ulong)Nouns.Length]} {(hash >> 16) % 10_000:D4}";

            // Falls steeply at the top and slowly further down, and strictly: no two players share a rank.
            scores[i] = (long)(50_000_000 * Math.Exp(-i / 1500.0)) + (Total - i) * 10L;
        }
    }

    /// <summary>Entry at a 0-based position: its rank (position + 1), name and score.</summary>
    public (int Rank, string Name, long Score) At(int position) => (position + 1, names[position], scores[position]);

    /// <summary>The rank a score would take: 1 + the number of board scores above it.</summary>
    public int RankOf(long score)
    {
        int low = 0, high = Total;
        while (low < high)
        {
            var middle = (low + high) / 2;
            if (scores[middle] > score)
            {
                low = middle + 1;
            }
            else
            {
                high = middle;
            }
        }

        return low + 1;
    }

    // SplitMix64: a fixed, well-spread hash, so the names do not depend on any library's random generator.
    private static ulong Mix(ulong x)
    {
        x += 0x9E3779B97F4A7C15UL;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
        return x ^ (x >> 31);
    }
}
