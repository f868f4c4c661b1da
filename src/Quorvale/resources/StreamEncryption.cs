namespace Quorvale;

/// <summary>The content-package scrambling key and the in-place scrambler used when packing (its own inverse).</summary>
public static class StreamEncryption
{
    /// <summary>The key shared by whatever scrambled the content and the reader; start-up sets it from the build settings.</summary>
    public static uint encryKey { get => StreamEncryptionKey.Current.encryKey; set => StreamEncryptionKey.Current.encryKey = value; }

    /// <summary>XOR-scrambles the whole file at <paramref name="abPath"/> in place; applying it twice restores the file.</summary>
    public static void EcryptAssetBundle(string abPath)
    {
        var bytes = File.ReadAllBytes(abPath);
        Scramble(bytes, encryKey);
        File.WriteAllBytes(abPath, bytes);
    }

    /// <summary>XORs every byte with the key byte chosen by its position (position 0 being the buffer's first byte).</summary>
    public static void Scramble(Span<byte> bytes, uint key) => Engine.Content.ContentScrambler.Scramble(bytes, key);
}
