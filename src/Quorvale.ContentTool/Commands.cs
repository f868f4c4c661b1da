/*
 * Runs the tool's build, serve, watch, verify and new commands on values Program has already
 * parsed, and turns each outcome into an exit code. Build and Watch catch ContentBuildException
 * themselves, because they have more to say about it than the message; other exceptions leave
 * these methods and are described by Program's guards. Results go to the console or writer passed
 * in, while warnings and build errors go to the error writer, so the two can be redirected apart.
 * Serve and Watch keep a server alive until they are stopped.
 */
using Quorvale.Content;
using Quorvale.Content.Build;
using Quorvale.Content.Publish;
using Quorvale.Content.Scaffold;
using Quorvale.Content.Serve;
using Spectre.Console;

namespace Quorvale.ContentTool;

/// <summary>What each of the tool's commands does once its command line is read.</summary>
internal static class Commands
{
    public static int Build(string source, string output, BuildOptions options, IAnsiConsole console, TextWriter error)
    {
        // Assigned inside the progress callback. Start returns only when that callback has
        // finished, so after the try block the result is set, or an exception has already left the
        // method.
        BuildResult? result = null;
        try
        {
            console.Progress().Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn()).Start(ctx =>
            {
                var tasks = new Dictionary<string, ProgressTask>();
                // The first report of a step name adds its progress row and later reports only
                // move it, so a Total that changes in a later report has no effect on the bar.
                result = ContentBuilder.Build(source, output, options, new SyncProgress(step =>
                {
                    if (!tasks.TryGetValue(step.Name, out var task))
                    {
                        // A step with nothing to do reports a Total of 0, and the 1 keeps the
                        // bar's maximum above zero. A step with Total 12 and Done 3 shows 25%.
                        task = tasks[step.Name] = ctx.AddTask(step.Name, maxValue: Math.Max(1, step.Total));
                    }

                    task.Value = step.Done;
                }));
            });
        }
        catch (ContentBuildException ex)
        {
            error.WriteLine($"error: {ex.Message}");
            // This promise rests on ContentBuilder.Build leaving the output alone until the build
            // has succeeded; a change to that order has to change this message too.
            error.WriteLine("The output folder was left as it was.");
            return ToolExitCodes.ContentFault;
        }

        foreach (var warning in result!.Warnings)
        {
            error.WriteLine($"warning: {warning}");
        }

        console.WriteLine($"Published {result.Files.Count} files to {result.ContentFolder}");
        if (result.Patches.Count > 0)
        {
            // Two patches of 1200 and 800 bytes print as "2, 2000 bytes".
            console.WriteLine($"Patches from earlier versions: {result.Patches.Count}, {result.Patches.Sum(p => p.PatchSize)} bytes");
        }

        console.WriteLine($"Version configuration: {result.ConfigFile}");
        return ToolExitCodes.Success;
    }

    public static async Task<int> Serve(string folder, int port, TextWriter output, CancellationToken cancel)
    {
        await using var server = await ContentServer.StartAsync(folder, port, cancel, line => output.WriteLine(line));
        // The address is asked of the running server and not put together from the port argument,
        // because port 0 means that a free one is picked.
        output.WriteLine($"Serving {folder} at {server.BaseAddress} (Ctrl+C stops).");
        await server.WaitForShutdownAsync(cancel);
        return ToolExitCodes.Success;
    }

    public static async Task<int> Watch(string source, string output, int port, TextWriter log, TextWriter error, CancellationToken cancel)
    {
        // The first build happens here, outside the loop's try, so a source that cannot be built
        // at the start ends the command. Once serving has begun, the same exception is only
        // reported and the last good version stays up.
        await using var served = await EmbeddedContent.StartAsync(source, output, port, requestLog: line => log.WriteLine(line));
        Report(served, log, error, built: served.Rebuilt);
        log.WriteLine($"Watching {source}; the version configuration is at {served.ConfigUrl} (Ctrl+C stops).");
        log.WriteLine($"Start the program on it: dotnet run --project src/Quorvale.Desktop -- --Quorvale:ContentHost=http://127.0.0.1:{served.Server.Port}");
        using var changes = new SourceChanges(source);
        // Either Ctrl+C or the server's own shutdown ends the wait. WaitAsync answers a cancelled
        // token with false instead of throwing, so both lead out of the loop to the Success exit
        // code.
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancel, served.Server.Stopping);
        while (await changes.WaitAsync(stop.Token))
        {
            try
            {
                var (rebuilt, _) = served.Refresh();
                // A burst of saves that leaves nothing to rebuild prints nothing.
                if (rebuilt)
                {
                    Report(served, log, error, built: true);
                }
            }
            catch (ContentBuildException ex)
            {
                error.WriteLine($"error: {ex.Message}");
                error.WriteLine($"Still serving content version {served.ContentVersion}; fix the source and save again.");
            }
        }

        return ToolExitCodes.Success;
    }

    public static int Verify(string folder, TextWriter output)
    {
        var problems = ContentVerifier.Verify(folder);
        foreach (var problem in problems)
        {
            output.WriteLine(problem);
        }

        output.WriteLine(problems.Count == 0 ? "All manifest lines match their files." : $"{problems.Count} manifest lines do not match.");
        // The exit code lets a script tell the outcome without reading the text: two mismatches
        // print two lines and a count, then return ContentFault.
        return problems.Count == 0 ? ToolExitCodes.Success : ToolExitCodes.ContentFault;
    }

    public static int New(string source, string name, TextWriter output)
    {
        var result = SubGameScaffold.Create(source, name);
        output.WriteLine($"Created the sub-game {result.Name} in {source}:");
        foreach (var file in result.Files)
        {
            output.WriteLine($"  {file}");
        }

        // The script path and the Open call are spelled out here and not taken from the result, so
        // they must stay in step with what SubGameScaffold writes. For Poker the text names
        // Poker.Open() and lua/Logic/Poker.lua.
        output.WriteLine($"The hall shows its tile on the next build; tapping it downloads the sub-game and runs {name}.Open() from lua/Logic/{name}.lua.");
        return ToolExitCodes.Success;
    }

    /// <summary>
    /// Warnings are repeated even when nothing was built. Only the first call in Watch can pass
    /// false, when the output was already current at the start.
    /// </summary>
    private static void Report(EmbeddedContent served, TextWriter log, TextWriter error, bool built)
    {
        foreach (var warning in served.Warnings)
        {
            error.WriteLine($"warning: {warning}");
        }

        log.WriteLine(built ? $"Built content version {served.ContentVersion}." : $"Content version {served.ContentVersion} is current.");
    }

    /// <summary>Reports progress on the calling thread, so the display follows the build step by step.</summary>
    private sealed class SyncProgress(Action<BuildStep> report) : IProgress<BuildStep>
    {
        public void Report(BuildStep value) => report(value);
    }
}
