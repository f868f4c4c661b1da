namespace Quorvale;

/// <summary>The kinds of display progress, as native callers name them.</summary>
public enum ProgressType
{
    Normal = 0,
    ValueFollow = 1,
    FakeFollow = 2,
}
