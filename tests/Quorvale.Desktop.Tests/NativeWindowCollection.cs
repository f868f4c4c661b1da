namespace Quorvale.Desktop.Tests;

/// <summary>Tests that open the native window or the native sound device in this process: there is one of each, so they take turns.</summary>
[CollectionDefinition(Name)]
public sealed class NativeWindowCollection
{
    public const string Name = "Native window and sound device";
}
