namespace Quorvale.Lua;

/// <summary>A script package: something that yields the bytes of a named text asset (for example "Game.lua.bytes").</summary>
public interface IScriptPackage
{
    /// <summary>The asset's bytes, or none when the package has no asset of that name.</summary>
    byte[]? ReadText(string assetName);
}
