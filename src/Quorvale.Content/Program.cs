/*
 * Defines the command line and connects each command to a method that returns its exit code. Main
 * only supplies the console's writers to Run, so another caller can capture the text by passing
 * its own. A build goes through KeyCommands.WithSigningKey to BuildCommand, serve and verify go to
 * methods here, and keygen goes to KeyCommands. The failures these methods expect become an
 * "error:" line and exit code 1.
 */
using System.CommandLine;
using Spectre.Console;

namespace Quorvale.Content;

/// <summary>Entry point of the content tool: build, serve and verify.</summary>
public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Runs one command line with its output and errors going to the given writers; returns the exit code.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        // Interactive display is enabled only if the writer is the process's own console output
        // and that is not redirected, so captured or piped output is treated as plain text.
        var console = AnsiConsole.Create(new AnsiConsoleSettings
        {
            Out = new AnsiConsoleOutput(output),
            Interactive = ReferenceEquals(output, Console.Out) && !Console.IsOutputRedirected ? InteractionSupport.Yes : InteractionSupport.No,
        });

        var source = new Argument<DirectoryInfo>("SOURCE") { Description = "The content source folder (holding content.json)." };
        var outFolder = new Option<DirectoryInfo>("--out") { Description = "The folder to publish into; replaced only when the build succeeds.", Required = true };
        var baseUrls = new Option<string[]>("--base-url")
        {
            Description = "A content base address replacing the project's (up to three).",
            AllowMultipleArgumentsPerToken = true,
        };
        // This switch can only turn scrambling off: when absent it is passed on as null, not true,
        // which leaves the project's own setting in force.
        var plain = new Option<bool>("--plain") { Description = "Do not scramble the bundles, whatever the project says." };
        var signKey = new Option<FileInfo>("--sign-key") { Description = "Sign the version configuration and every manifest with this private key file (see keygen)." };
        var build = new Command("build", "Build a content source into what a content server publishes.") { source, outFolder, baseUrls, plain, signKey };
        // The source and output folders are passed as guarded folders, so a key file lying in
        // either is refused before anything is built. Without --sign-key the path is null and the
        // build runs unsigned. The null-forgiving marks rely on the parser, which reports a
        // missing required value instead of running the action.
        build.SetAction(result => KeyCommands.WithSigningKey(result.GetValue(signKey)?.FullName, [result.GetValue(source)!.FullName, result.GetValue(outFolder)!.FullName], error, key => BuildCommand(
            result.GetValue(source)!.FullName,
            result.GetValue(outFolder)!.FullName,
            new BuildOptions { BaseUrls = result.GetValue(baseUrls), EncryptAssetBundles = result.GetValue(plain) ? false : null, SigningKey = key },
            console,
            error)));

        var serveFolder = new Argument<DirectoryInfo>("DIR") { Description = "The published folder to serve." };
        var port = new Option<int>("--port") { Description = "The port on 127.0.0.1 (0 picks a free one).", DefaultValueFactory = _ => 8780 };
        var serve = new Command("serve", "Serve a published folder over HTTP on 127.0.0.1.") { serveFolder, port };
        serve.SetAction(async (result, cancel) => await ServeCommand(result.GetValue(serveFolder)!.FullName, result.GetValue(port), output, error, cancel));

        var verifyFolder = new Argument<DirectoryInfo>("DIR") { Description = "The published folder (or its content folder)." };
        var verifyKeys = new Option<FileInfo[]>("--key") { Description = "Also check every signature against this public (or private) key file; repeat for each trusted key." };
        var verify = new Command("verify", "Check every manifest line of a published folder against its file.") { verifyFolder, verifyKeys };
        verify.SetAction(result =>
        {
            var code = VerifyCommand(result.GetValue(verifyFolder)!.FullName, output, error);
            var keys = result.GetValue(verifyKeys) ?? [];
            // The manifest check has already run, and the signatures are checked even if it
            // failed, so one run shows both kinds of problem. The larger code wins: 0 and 1 give
            // 1.
            return keys.Length == 0 ? code : Math.Max(code, KeyCommands.VerifySignatures(result.GetValue(verifyFolder)!.FullName, keys.Select(k => k.FullName).ToList(), output, error));
        });

        var keyId = new Option<string>("--id") { Description = "The key's id, named in every signature (for example release-2027).", Required = true };
        var keyFolder = new Option<DirectoryInfo>("--out") { Description = "The folder for ID.key and ID.pub; never a content source or published folder.", Required = true };
        var keygen = new Command("keygen", "Make a signing key pair: ID.key (private, for build --sign-key) and ID.pub (public, for the clients' trusted keys).") { keyId, keyFolder };
        keygen.SetAction(result => KeyCommands.Keygen(result.GetValue(keyId)!, result.GetValue(keyFolder)!.FullName, output, error));

        var root = new RootCommand("quorvale-content: builds, serves and verifies Quorvale content.") { build, serve, verify, keygen };
        // The same writers go to the parser, so its help text and usage errors land where the
        // commands' own output does.
        return root.Parse(args).Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    private static int BuildCommand(string source, string output, BuildOptions options, IAnsiConsole console, TextWriter error)
    {
        try
        {
            // Assigned inside the progress callback, which Start runs to its end before returning.
            // A failed build leaves by exception, so the lines that read the result see it set.
            BuildResult? result = null;
            console.Progress().Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn()).Start(ctx =>
            {
                // Holds one progress bar per step name, added when that step first reports. The
                // dictionary has no lock, so reports must not arrive from several threads at once.
                var tasks = new Dictionary<string, ProgressTask>();
                result = ContentBuilder.Build(source, output, options, new SyncProgress(step =>
                {
                    if (!tasks.TryGetValue(step.Name, out var task))
                    {
                        // A step with nothing to do has a total of 0; the maximum is raised to 1
                        // so that the bar never has an empty range. It is fixed by the step's
                        // first report.
                        task = tasks[step.Name] = ctx.AddTask(step.Name, maxValue: Math.Max(1, step.Total));
                    }

                    // Done is the amount reached so far, not an increment: 10 of a total of 40
                    // shows 25%.
                    task.Value = step.Done;
                }));
            });
            console.WriteLine($"Published {result!.Files.Count} files to {result.ContentFolder}");
            console.WriteLine($"Version configuration: {result.ConfigFile}");
            return 0;
        }
        catch (ContentBuildException ex)
        {
            error.WriteLine($"error: {ex.Message}");
            error.WriteLine("The output folder was left as it was.");
            return 1;
        }
    }

    private static async Task<int> ServeCommand(string folder, int port, TextWriter output, TextWriter error, CancellationToken cancel)
    {
        try
        {
            // The server is disposed on leaving this block, whether by shutdown or by exception.
            // Its own address is printed rather than the port argument, since port 0 lets a free
            // port be picked.
            await using var server = await ContentServer.StartAsync(folder, port, cancel);
            output.WriteLine($"Serving {folder} at {server.BaseAddress} (Ctrl+C stops).");
            await server.WaitForShutdownAsync(cancel);
            return 0;
        }
        catch (Exception ex) when (ex is DirectoryNotFoundException or IOException)
        {
            error.WriteLine($"error: {ex.Message}");
            return 1;
        }
    }

    private static int VerifyCommand(string folder, TextWriter output, TextWriter error)
    {
        try
        {
            // Mismatches are collected and printed together, so one run lists them all; a folder
            // that cannot be read or parsed goes to the catch below instead.
            var problems = ContentVerifier.Verify(folder);
            foreach (var problem in problems)
            {
                output.WriteLine(problem);
            }

            output.WriteLine(problems.Count == 0 ? "All manifest lines match their files." : $"{problems.Count} manifest lines do not match.");
            return problems.Count == 0 ? 0 : 1;
        }
        catch (Exception ex) when (ex is FileNotFoundException or FormatException or IOException)
        {
            error.WriteLine($"error: {ex.Message}");
            return 1;
        }
    }

    /// <summary>Reports progress on the calling thread, so the display follows the build step by step.</summary>
    private sealed class SyncProgress(Action<BuildStep> report) : IProgress<BuildStep>
    {
        /// <summary>
        /// The library's Progress class posts its callbacks to a synchronization context or the
        /// thread pool, where they could run late or overlap; a direct call keeps them in order and
        /// finished before the build goes on.
        /// </summary>
        public void Report(BuildStep value) => report(value);
    }
}
