using Quorvale.Engine;

namespace Quorvale;

/// <summary>The content-package scrambling key of one application, from its build settings until start-up sets it.</summary>
public sealed class StreamEncryptionKey
{
    /// <summary>The current application's values.</summary>
    public static StreamEncryptionKey Current => AppInstance.Current.Service(() => new StreamEncryptionKey());

    /// <summary>The key shared by whatever scrambled the content and the reader; start-up sets it from the build settings.</summary>
    public uint encryKey = BuildSettings.Current.ParseStreamEncryptionKey();
}
