namespace Quorvale.Desktop;

/// <summary>Separates settings given on the command line (--Section:Key=value, or --Section:Key value) from the program's own options.</summary>
internal static class SettingOverrides
{
    /// <summary>The program's options, and the setting tokens for the configuration, each in their order.</summary>
    public static (string[] Options, string[] Settings) Split(IReadOnlyList<string> args)
    {
        var options = new List<string>();
        var settings = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (!IsSetting(arg))
            {
                options.Add(arg);
                continue;
            }

            settings.Add(arg);
            if (!arg.Contains('=') && i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                settings.Add(args[++i]);
            }
        }

        return (options.ToArray(), settings.ToArray());
    }

    private static bool IsSetting(string arg)
    {
        if (!arg.StartsWith("--", StringComparison.Ordinal))
        {
            return false;
        }

        var name = arg.AsSpan(2);
        var equals = name.IndexOf('=');
        return (equals < 0 ? name : name[..equals]).Contains(':');
    }
}
