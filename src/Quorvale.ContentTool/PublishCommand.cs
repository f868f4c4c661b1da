/*
 * Runs one publish from start to finish: describes the built folder, creates a storage client,
 * lets StoragePublisher compare and upload, then prints a line for each change and a summary. A
 * dry run takes the same path without a progress bar and stores nothing. During a real upload the
 * nested Progress class receives reports from parallel uploads, drives the bar and remembers the
 * furthest count, which the interruption message uses.
 */
using Quorvale.Content.Storage;
using Spectre.Console;

namespace Quorvale.ContentTool;

/// <summary>The publish command: a built folder into a bucket, with a progress bar and one line for each file sent.</summary>
internal static class PublishCommand
{
    public static async Task<int> RunAsync(string folder, StorageTarget target, StorageConnection connection, bool dryRun, int parallelism, IAnsiConsole console, TextWriter output, CancellationToken cancel)
    {
        // Done before the client is created, so a folder that cannot be described fails without a
        // request to storage.
        var items = PublishPlan.Describe(folder);
        using var client = connection.CreateClient();
        var publisher = new StoragePublisher(client, target, connection.ToString()) { Parallelism = parallelism };
        PublishReport? report = null;
        if (dryRun)
        {
            report = await publisher.PublishAsync(items, dryRun: true, progress: null, cancel);
        }
        else
        {
            Progress? bar = null;
            try
            {
                await console.Progress().Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new DownloadedColumn()).StartAsync(async ctx =>
                {
                    // The number of bytes is unknown until the comparison with storage is done, so
                    // the bar starts with a maximum of 1 and the first report sets the real one.
                    // Escaping keeps square brackets in a prefix from being read as markup.
                    var task = ctx.AddTask(Markup.Escape($"Publishing to {target}"), autoStart: true, maxValue: 1);
                    bar = new Progress(task);
                    report = await publisher.PublishAsync(items, dryRun: false, bar, cancel);
                    // Fills the bar even when nothing had to be sent: no report arrives then, the
                    // sum is 0, and both values become 1.
                    task.MaxValue = Math.Max(1, report.Changes.Sum(c => c.Item.Size));
                    task.Value = task.MaxValue;
                });
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested)
            {
                // No report means that no upload was recorded as finished, including a stop while
                // storage was still being listed or compared.
                var stored = bar?.Last is { } last ? $"after storing {last.Uploaded} of the {last.ToUpload} files to send" : "before any file was stored";
                output.WriteLine($"Interrupted {stored}; run the same command again to send the rest.");
                return ToolExitCodes.Interrupted;
            }
        }

        foreach (var change in report!.Changes)
        {
            output.WriteLine($"{(dryRun ? "would upload" : "uploaded")} {change.Key} ({change.Item.Stage}, {change.Reason})");
        }

        var bytes = report.Changes.Sum(c => c.Item.Size);
        output.WriteLine(report.Changes.Count == 0
            ? $"Nothing to upload: all {report.Unchanged.Count} files are already in {target}."
            : $"{(dryRun ? "Would upload" : "Uploaded")} {report.Changes.Count} files ({bytes} bytes) to {target}; {report.Unchanged.Count} were already there.");
        return ToolExitCodes.Success;
    }

    /// <summary>Moves the bar as objects are stored; reports come from the upload threads.</summary>
    private sealed class Progress(ProgressTask task) : IProgress<PublishProgress>
    {
        public PublishProgress? Last { get; private set; }

        public void Report(PublishProgress value)
        {
            // Uploads finish on several threads and their reports can arrive out of order. If the
            // report for 4 files comes before the one for 3, Last stays at 4 and the bar does not
            // move back.
            lock (task)
            {
                Last = value.Uploaded > (Last?.Uploaded ?? 0) ? value : Last;
                task.MaxValue = Math.Max(1, value.BytesToUpload);
                task.Value = Math.Max(task.Value, value.BytesUploaded);
                task.Description = Markup.Escape($"{value.Uploaded}/{value.ToUpload} {value.Last}");
            }
        }
    }
}
