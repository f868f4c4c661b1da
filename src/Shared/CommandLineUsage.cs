using System.CommandLine;
using System.CommandLine.Parsing;

namespace Quorvale.CommandLine;

/// <summary>What our programs do with a command line they cannot take: say what is wrong, show the usage, exit with 2.</summary>
internal static class CommandLineUsage
{
    /// <summary>The exit code of a command line with unknown options or bad values.</summary>
    public const int UsageError = 2;

    public static int Fail(ParseResult parse, TextWriter error)
    {
        foreach (var problem in parse.Errors)
        {
            error.WriteLine("error: " + problem.Message);
        }

        error.WriteLine();
        // The usage of the (sub)command the line was for, as --help would show it.
        var path = new List<string>();
        for (SymbolResult? result = parse.CommandResult; result is CommandResult { Parent: not null } command; result = command.Parent)
        {
            path.Insert(0, command.Command.Name);
        }

        path.Add("--help");
        parse.RootCommandResult.Command.Parse(path).Invoke(new InvocationConfiguration { Output = error, Error = error });
        return UsageError;
    }
}
