namespace Quorvale.Content.Storage;

/// <summary>How far an upload has come: objects and bytes sent of those that needed sending.</summary>
/// <param name="Last">The key of the object that has just been stored.</param>
public sealed record PublishProgress(int Uploaded, int ToUpload, long BytesUploaded, long BytesToUpload, string Last);
