namespace Quorvale.Content.Storage;

/// <summary>The storage service refused or could not be reached; the message says what to check.</summary>
public sealed class StorageException(string message, Exception? inner = null) : Exception(message, inner);
