namespace Quorvale.GameServer;

/// <summary>One player as the server knows them.</summary>
public sealed class Player
{
    public string PlayerId { get; set; } = "";

    public string Name { get; set; } = "";

    public long Balance { get; set; }
}
