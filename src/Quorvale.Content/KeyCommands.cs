/*
 * Runs the work that needs signing keys and reports it as a process exit code: 0 for success, 1
 * for found problems or an expected failure. Each method disposes the keys it creates or loads
 * before it returns, so a key lives no longer than its command. WithSigningKey wraps a build given
 * as a callback and passes that build's exit code on.
 */
using Quorvale.Content.Publish;
using Quorvale.Content.Signing;

namespace Quorvale.Content;

/// <summary>The content tool's key commands: making a key pair, signing a build, checking a folder's signatures.</summary>
public static class KeyCommands
{
    public static int Keygen(string id, string folder, TextWriter output, TextWriter error)
    {
        try
        {
            var (key, privatePath, publicPath) = SigningKey.WriteNewPair(id, folder);
            using (key)
            {
                output.WriteLine($"Private key: {privatePath} (readable by you only; give it to build --sign-key, never publish it)");
                output.WriteLine($"Public key:  {publicPath}");
                output.WriteLine("Clients trust it with this setting in quorvale.json (keep the old key beside it while rotating):");
                // Doubled braces print as single ones, so this is JSON to paste; the id
                // release-2027 gives "TrustedKeys": { "release-2027": "..." } inside "Quorvale".
                output.WriteLine($"  \"Quorvale\": {{ \"TrustedKeys\": {{ \"{key.Id}\": \"{key.PublicKey}\" }} }}");
            }

            return 0;
        }
        catch (ArgumentException ex)
        {
            error.WriteLine($"error: {ex.Message}");
            return 1;
        }
        catch (ContentBuildException ex)
        {
            error.WriteLine($"error: {ex.Message}");
            return 1;
        }
    }

    /// <summary>Runs <paramref name="build"/> with the key read from <paramref name="keyPath"/> (none when null).</summary>
    /// <param name="guarded">The build's source and output folders, which must not hold the key.</param>
    public static int WithSigningKey(string? keyPath, string[] guarded, TextWriter error, Func<SigningKey?, int> build)
    {
        if (keyPath is null)
        {
            return build(null);
        }

        // Checked before the key is loaded, so a badly placed key file stops the command before
        // the build starts.
        if (KeyPlacement.Refusal(keyPath, guarded) is { } refusal)
        {
            error.WriteLine($"error: --sign-key: {refusal}");
            return 1;
        }

        try
        {
            using var key = SigningKey.Load(keyPath);
            // The build runs inside the scope of the using, so it must be done with the key when
            // it returns.
            return build(key);
        }
        catch (Exception ex) when (ex is FormatException or IOException)
        {
            error.WriteLine($"error: --sign-key: {ex.Message}");
            return 1;
        }
    }

    public static int VerifySignatures(string folder, IReadOnlyList<string> keyPaths, TextWriter output, TextWriter error)
    {
        // Declared outside the try so that the finally block can dispose the keys after success,
        // reported problems and exceptions alike.
        var keys = new List<SigningKey>();
        try
        {
            keys.AddRange(keyPaths.Select(SigningKey.Load));
            var problems = SignatureVerifier.Verify(folder, keys);
            foreach (var problem in problems)
            {
                output.WriteLine(problem);
            }

            // Signature problems are the command's result and go to output; failures to read keys
            // or files go to error. Both give exit code 1.
            output.WriteLine(problems.Count == 0 ? $"Every signature verifies with key id {string.Join(" or ", keys.Select(k => k.Id))}." : $"{problems.Count} signature problems.");
            return problems.Count == 0 ? 0 : 1;
        }
        catch (Exception ex) when (ex is FileNotFoundException or FormatException or IOException or System.Xml.XmlException)
        {
            error.WriteLine($"error: {ex.Message}");
            return 1;
        }
        finally
        {
            keys.ForEach(k => k.Dispose());
        }
    }
}
