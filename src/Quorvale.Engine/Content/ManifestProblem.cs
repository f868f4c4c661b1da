namespace Quorvale.Engine.Content;

/// <summary>A manifest line that was refused: its number, its text and why.</summary>
public sealed record ManifestProblem(int Line, string Text, string Reason)
{
    public override string ToString() => $"line {Line} refused: {Reason}";
}
