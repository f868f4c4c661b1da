/*
 * Checks how command-line arguments are parsed and sorted, inside the test process. Program.Run
 * gets string writers for its output and errors, so the exit code and both texts can be compared
 * without a child process. SettingOverrides.Split is called alone, to show which arguments become
 * settings and which stay options.
 */
namespace Quorvale.Desktop.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// Each row pairs arguments with the text that must follow "error: ". Some fail in parsing,
    /// others on their range: "-3" is a number, but below the 0 that --frames allows.
    /// </summary>
    public static TheoryData<string[], string> Mistakes => new()
    {
        { ["--frame", "5"], "Unrecognized command or argument '--frame'" },
        { ["--frames", "abc"], "Cannot parse argument 'abc' for option '--frames'" },
        { ["--frames", "-3"], "--frames takes a number of frames, 0 or more." },
        { ["--timeout", "0"], "--timeout takes a number of seconds above 0." },
        { ["--input", "/no/such/script.txt"], "File does not exist: '/no/such/script.txt'" },
        { ["--headless", "extra"], "Unrecognized command or argument 'extra'" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_mistaken_command_line_prints_the_problem_and_the_usage_and_exits_2(string[] args, string problem)
    {
        var (output, error) = (new StringWriter(), new StringWriter());

        var code = Program.Run(args, output, error);

        Assert.Equal(ExitCodes.UsageOrNoDisplay, code);
        Assert.StartsWith("error: " + problem, error.ToString());
        Assert.Contains("Usage:", error.ToString());
        Assert.Contains("--input <FILE>", error.ToString());
    }

    [Fact]
    public void Help_lists_the_options_and_exits_0()
    {
        var (output, error) = (new StringWriter(), new StringWriter());

        Assert.Equal(0, Program.Run(["--help"], output, error));
        Assert.Contains("--accept-updates", output.ToString());
        Assert.Empty(error.ToString());
    }

    /// <summary>
    /// In these rows a colon in the option's name marks a setting. Its value may follow "=" or be
    /// the next argument, as with 0.01, while "a:b" stays with --until because it is only a value.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--Quorvale:ContentHost=http://h:1", "--headless" }, new[] { "--headless" }, new[] { "--Quorvale:ContentHost=http://h:1" })]
    [InlineData(new[] { "--Engine:FixedStep", "0.01", "--frames", "3" }, new[] { "--frames", "3" }, new[] { "--Engine:FixedStep", "0.01" })]
    [InlineData(new[] { "--until", "a:b", "--Window:Width=800" }, new[] { "--until", "a:b" }, new[] { "--Window:Width=800" })]
    public void Settings_on_the_command_line_go_to_the_configuration_and_the_rest_to_the_options(string[] args, string[] options, string[] settings)
    {
        var split = SettingOverrides.Split(args);

        Assert.Equal(options, split.Options);
        Assert.Equal(settings, split.Settings);
    }
}
