namespace Quorvale.Engine.Web;

/// <summary>One file part of a <see cref="WebForm"/>.</summary>
public sealed record WebFormFile(string Name, byte[] Contents, string FileName, string ContentType);
