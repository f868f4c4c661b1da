namespace Quorvale.Testing;

/// <summary>
/// Guards for tests that need something the machine may lack (a display, a Debian package). Outside CI a missing
/// tool skips the test with its reason, visible in the summary; with CI=1 the test fails instead, so CI runs everything.
/// Use with <c>[SkippableFact]</c> or <c>[SkippableTheory]</c>.
/// </summary>
public static class Requires
{
    /// <summary>True when the run is a CI run (CI set to anything but empty, "0" or "false").</summary>
    public static bool InCi => Environment.GetEnvironmentVariable("CI") is { Length: > 0 } ci && ci != "0" && !ci.Equals("false", StringComparison.OrdinalIgnoreCase);

    /// <summary>Skips (or, in CI, fails) unless an X display is available.</summary>
    public static void Display() =>
        That(!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display (run the tests under xvfb-run, as .ci/run does)");

    /// <summary>Skips (or, in CI, fails) unless one of the given files exists; gives the first that does.</summary>
    public static string File(string package, params string[] candidates)
    {
        var found = candidates.FirstOrDefault(System.IO.File.Exists);
        That(found is not null, $"{string.Join(" or ", candidates)} not found (Debian package {package}; .ci/run installs it)");
        return found!;
    }

    /// <summary>Skips (or, in CI, fails) unless a program is on the PATH; gives its full path.</summary>
    public static string Program(string name, string package)
    {
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, name))
            .FirstOrDefault(System.IO.File.Exists);
        That(path is not null, $"'{name}' is not on the PATH (Debian package {package}; .ci/run installs it)");
        return path!;
    }

    /// <summary>Skips (or, in CI, fails) with the reason unless the condition holds.</summary>
    public static void That(bool condition, string reason)
    {
        if (condition)
        {
            return;
        }

        Assert.False(InCi, $"CI must provide this: {reason}");
        Skip.If(true, reason);
    }
}
