namespace Quorvale.Engine.Content;

/// <summary>The reference forms a template field value can take.</summary>
public enum TemplateValueKind
{
    /// <summary>Plain JSON: a number, text, flag, array or nested object.</summary>
    Plain,

    /// <summary>{"object": "path"} or {"object": "path", "component": "Type"}: an object (or its component) of the same template.</summary>
    ObjectReference,

    /// <summary>{"bundle": "name", "asset": "name"}: an asset of a bundle.</summary>
    AssetReference,

    /// <summary>{"call": {"object": "path", "component": "Type", "method": "Name"}}: a method of a component of the same template.</summary>
    Call,
}
