/*
 * Runs the headless program with the developer overlay off and searches its output for the line
 * that marks an opened error panel. One test points it at a content host that refuses connections
 * and plays retry taps from a script file; the other puts Lua lines into its own copy of the
 * sample hall. xUnit makes a new instance for each test, so they share no folder.
 */
namespace Quorvale.Desktop.Tests;

/// <summary>Which failures open the error panel in a published build: only those nothing else answers.</summary>
public sealed class FailurePanelTests : IDisposable
{
    private const string PanelShown = "Error overlay shown";
    private readonly string folder = Directory.CreateTempSubdirectory("qv-failures-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void An_unreachable_configuration_server_keeps_to_the_update_screen_whose_retry_button_tries_again()
    {
        var script = Path.Combine(folder, "retry.txt");
        const string Failed = "attempt 3 of 3";
        // Three waits for the last failed attempt with two taps on the retry button between them.
        // That makes the five steps named in the text that ends the run, so the two must change
        // together.
        File.WriteAllLines(script, [$"wait \"{Failed}\"", "0.2s tap TipMessageBox/TipsButton", $"wait \"{Failed}\"", "0.2s tap TipMessageBox/TipsButton", $"wait \"{Failed}\""]);

        // Port 1 on loopback refuses at once: every attempt fails the same way.
        var result = DesktopProcess.Run(
            TimeSpan.FromMinutes(3),
            "--headless", "--data-dir", Path.Combine(folder, "data"), "--Quorvale:ContentHost=http://127.0.0.1:1",
            "--Window:DeveloperOverlay=false", "--input", script, "--until", "Input script: all 5 steps played.", "--timeout", "120");

        Assert.True(result.ExitCode == 0, result.Output + result.Errors);
        Assert.DoesNotContain(PanelShown, result.Output);
        // Splitting on a text found n times gives n + 1 pieces, hence the minus one. The start and
        // the two taps make three rounds of attempts.
        Assert.Equal(3, result.Output.Split("attempt 1 of 3").Length - 1);
    }

    [Fact]
    public void Error_lines_of_answered_outcomes_open_no_panel_and_a_script_error_after_them_does()
    {
        var source = SampleCopy.Into(folder);
        var hall = Path.Combine(source, "lua", "Logic", "Hall.lua");
        var text = File.ReadAllText(hall);
        var at = text.IndexOf("    Network.Connect()\nend\n", StringComparison.Ordinal);
        Assert.True(at > 0, "the sample's hall script has the line the probe goes before");
        // The order matters: first the failures that are answered, then the marker line, and last
        // an index into nil, which raises a Lua error.
        File.WriteAllText(hall, text.Insert(at, """
                PayCallback.Instance:GoogleLoginBack("{}")
                AppConst.SocketAddress = ""
                LuaHelper.GetNetManager():SendConnect()
                print("probe: answered failures done")
                local missing = nil
                missing.field = 1

            """));

        var result = DesktopProcess.Run(
            TimeSpan.FromMinutes(3),
            "--headless", "--accept-updates", "--data-dir", Path.Combine(folder, "data"), "--Window:EmbeddedContentSource=" + source,
            "--Window:DeveloperOverlay=false", "--until", PanelShown, "--timeout", "120");

        Assert.True(result.ExitCode == 0, result.Output + result.Errors);
        var done = result.Output.IndexOf("probe: answered failures done", StringComparison.Ordinal);
        Assert.True(done > 0, result.Output);
        // Cutting at the marker ties the panel to the script error: an earlier panel would show up
        // in this half.
        var before = result.Output[..done];
        Assert.Contains("Google登录回调成功", before);
        Assert.Contains("[error] host invalid", before);
        Assert.DoesNotContain(PanelShown, before);
        Assert.Contains(PanelShown + ": Lua error in a Lua callback: Logic/Hall:", result.Output[done..]);
    }
}
