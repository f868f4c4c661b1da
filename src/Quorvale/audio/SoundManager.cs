namespace Quorvale;

/// <summary>Background music and sound effects with fades, ducking and stored volumes.</summary>
public sealed class SoundManager : Manager
{
}
