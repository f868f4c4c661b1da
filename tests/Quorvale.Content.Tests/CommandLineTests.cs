/*
 * Runs the content tool with command lines it cannot carry out and checks the exit code, the
 * message and the absence of a stack trace. The theory covers bad arguments and missing folders,
 * while the separate fact needs a real file on disk to provoke its failure. Both go through
 * SampleContent.Tool, which captures the two output streams as text.
 */
using Quorvale.Engine;

namespace Quorvale.Content.Tests;

public sealed class CommandLineTests : IDisposable
{
    private readonly string temp = Directory.CreateTempSubdirectory("cli").FullName;

    public CommandLineTests()
    {
        EngineLog.WriteToConsole = false;
    }

    public void Dispose() => Directory.Delete(temp, true);

    /// <summary>
    /// A row holds the arguments, the exit code and a fragment of the error text. The rows expect 2
    /// for a line that is itself wrong, 1 for a missing content source and 3 for a published folder
    /// that is missing or has no files.txt.
    /// </summary>
    public static TheoryData<string[], int, string> Lines => new()
    {
        { ["build", "samples/hall"], 2, "Option '--out' is required." },
        { ["build", "samples/hall", "--out", "x", "--colour"], 2, "Unrecognized command or argument '--colour'" },
        { ["serve", ".", "--port", "99999"], 2, "--port takes a port number from 0 to 65535" },
        { ["serve", ".", "--port", "many"], 2, "Cannot parse argument 'many'" },
        { ["publish", "."], 2, "Option '--to' is required." },
        { ["publish", ".", "--to", "https://cdn.example/live"], 2, "--to: 'https://cdn.example/live' is not a storage address" },
        { ["publish", ".", "--to", "s3://hall-content", "--endpoint", "ftp://gateway"], 2, "--endpoint: the storage endpoint 'ftp://gateway' is not an http:// or https:// address." },
        { ["publish", ".", "--to", "s3://hall-content", "--parallel", "0"], 2, "--parallel takes a number from 1 to 64" },
        { ["publish", "/nonexistent/published", "--to", "s3://hall-content"], 3, "no files.txt in '/nonexistent/published'" },
        { ["build", "/nonexistent/source", "--out", "x"], 1, "the content source folder does not exist" },
        { ["serve", "/nonexistent/published"], 3, "no such folder" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_wrong_command_line_gets_a_message_and_its_exit_code_and_never_a_stack_trace(string[] args, int exitCode, string message)
    {
        // The sample path is swapped for its absolute form because the working directory of a test
        // run is not the repository root.
        var (code, output, error) = SampleContent.Tool(args.Select(a => a == "samples/hall" ? SampleContent.Hall : a).ToArray());

        Assert.Equal(exitCode, code);
        Assert.Contains(message, error);
        // Stack trace lines in .NET start with three spaces and "at", so this catches a trace on
        // either stream.
        Assert.DoesNotContain("   at ", output + error);
        // Usage text is required only for usage errors; for the other codes its presence is not
        // checked.
        if (exitCode == 2)
        {
            Assert.Contains("Usage:", error);
        }
    }

    [Fact]
    public void An_output_folder_that_cannot_be_written_is_an_environment_fault()
    {
        // A folder below a plain file cannot be made, whatever the rights of the user running the tests.
        var file = Path.Combine(temp, "a-file");
        File.WriteAllText(file, "");

        var (code, _, error) = SampleContent.Tool("build", SampleContent.Hall, "--out", Path.Combine(file, "out"));

        Assert.Equal(3, code);
        Assert.StartsWith($"error: cannot write the output folder {Path.Combine(file, "out")}", error);
        Assert.DoesNotContain("   at ", error);
    }
}
