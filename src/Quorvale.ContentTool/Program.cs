/*
 * Declares the command line of the content tool, parses it and runs the chosen command. Values are
 * checked in two steps: validators turn bad ones into parse errors, which stop the run before any
 * command starts, and failures inside a command go through Guarded or GuardedAsync, where Describe
 * picks a message and an exit code. Each action reads its values from the parse result through the
 * same option and argument objects that were added to its command. The work itself is done by
 * Commands, KeyCommands and PublishCommand, which receive the writers given to Run.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using Quorvale.CommandLine;
using Quorvale.Content;
using Quorvale.Content.Build;
using Quorvale.Content.Storage;
using Spectre.Console;

namespace Quorvale.ContentTool;

/// <summary>Entry point of the content tool: new, build, watch, serve, verify, keygen and publish.</summary>
public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Runs one command line with its output and errors going to the given writers; returns the exit code (<see cref="ToolExitCodes"/>).</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        // Live progress display is allowed only when the output is the process's own console and
        // is not redirected. A caller that passes a StringWriter gets plain text even if the
        // process runs in a terminal.
        var console = AnsiConsole.Create(new AnsiConsoleSettings
        {
            Out = new AnsiConsoleOutput(output),
            Interactive = ReferenceEquals(output, Console.Out) && !Console.IsOutputRedirected ? InteractionSupport.Yes : InteractionSupport.No,
        });

        // With several values allowed after one --base-url, the words that follow it are taken as
        // addresses until the next option, so SOURCE belongs before it.
        var baseUrls = new Option<string[]>("--base-url")
        {
            Description = "A content base address replacing the project's (up to three).",
            AllowMultipleArgumentsPerToken = true,
        };
        var plain = new Option<bool>("--plain") { Description = "Do not scramble the bundles, whatever the project says." };
        var source = SourceArgument();
        var outFolder = new Option<DirectoryInfo>("--out") { Description = "The folder to publish into; replaced only when the build succeeds.", Required = true };
        var signKey = new Option<FileInfo>("--sign-key") { Description = "Sign the version configuration and every manifest with this private key file (see keygen)." };
        var previous = new Option<DirectoryInfo[]>("--previous")
        {
            Description = "An earlier published output (or a folder of them) to make patches from for every changed file; repeat for more.",
            AllowMultipleArgumentsPerToken = true,
        };
        var patchVersions = new Option<int>("--patch-versions") { Description = "How many of the newest earlier versions each changed file gets a patch from.", DefaultValueFactory = _ => 3 };
        var build = new Command("build", "Build a content source into what a content server publishes.") { source, outFolder, baseUrls, plain, signKey, previous, patchVersions };
        // The build runs inside the callback of WithSigningKey, which gets a null path when
        // --sign-key is absent, along with the source and output folders. The --plain flag maps to
        // false or null, never true: it can switch scrambling off, but without it the project's
        // own setting stands. Folders are passed on as full paths, so later code does not depend
        // on how they were typed.
        build.SetAction(result => Guarded(error, () => KeyCommands.WithSigningKey(
            result.GetValue(signKey)?.FullName,
            [result.GetValue(source)!.FullName, result.GetValue(outFolder)!.FullName],
            error,
            key => Commands.Build(
                result.GetValue(source)!.FullName,
                result.GetValue(outFolder)!.FullName,
                new BuildOptions
                {
                    BaseUrls = result.GetValue(baseUrls),
                    EncryptAssetBundles = result.GetValue(plain) ? false : null,
                    SigningKey = key,
                    PreviousVersions = (result.GetValue(previous) ?? []).Select(d => d.FullName).ToList(),
                    PatchVersions = result.GetValue(patchVersions),
                },
                console,
                error))));

        var serveFolder = new Argument<DirectoryInfo>("DIR") { Description = "The published folder to serve." };
        // Serve and watch each create their own port option, with the same default and the same
        // range check.
        var port = PortOption(8780);
        var serve = new Command("serve", "Serve a published folder over HTTP on 127.0.0.1, logging every request.") { serveFolder, port };
        serve.SetAction(async (result, cancel) => await GuardedAsync(error, () => Commands.Serve(result.GetValue(serveFolder)!.FullName, result.GetValue(port), output, cancel)));

        var watchSource = SourceArgument();
        var watchOut = new Option<DirectoryInfo>("--out") { Description = "The folder to build into and serve from.", Required = true };
        var watchPort = PortOption(8780);
        var watch = new Command("watch", "Build, serve on 127.0.0.1, and build again with a new content version on every change of the source.") { watchSource, watchOut, watchPort };
        watch.SetAction(async (result, cancel) => await GuardedAsync(error, () => Commands.Watch(result.GetValue(watchSource)!.FullName, result.GetValue(watchOut)!.FullName, result.GetValue(watchPort), output, error, cancel)));

        var verifyFolder = new Argument<DirectoryInfo>("DIR") { Description = "The published folder (or its content folder)." };
        var verifyKeys = new Option<FileInfo[]>("--key") { Description = "Also check every signature against this public (or private) key file; repeat for each trusted key." };
        var verify = new Command("verify", "Check every manifest line of a published folder against its file.") { verifyFolder, verifyKeys };
        verify.SetAction(result => Guarded(error, () =>
        {
            // The manifest check comes first and its result is kept, so a mismatch there does not
            // stop the signatures from being checked.
            var code = Commands.Verify(result.GetValue(verifyFolder)!.FullName, output);
            var keys = result.GetValue(verifyKeys) ?? [];
            // The higher of the two codes wins, so either check can fail the command: 0 from the
            // manifests and 1 from the signatures gives 1. Without --key, signatures are not
            // looked at.
            return keys.Length == 0 ? code : Math.Max(code, KeyCommands.VerifySignatures(result.GetValue(verifyFolder)!.FullName, keys.Select(k => k.FullName).ToList(), output, error));
        }));

        var keyId = new Option<string>("--id") { Description = "The key's id, named in every signature (for example release-2027).", Required = true };
        var keyFolder = new Option<DirectoryInfo>("--out") { Description = "The folder for ID.key and ID.pub; never a content source or published folder.", Required = true };
        var keygen = new Command("keygen", "Make a signing key pair: ID.key (private, for build --sign-key) and ID.pub (public, for the clients' trusted keys).") { keyId, keyFolder };
        keygen.SetAction(result => Guarded(error, () => KeyCommands.Keygen(result.GetValue(keyId)!, result.GetValue(keyFolder)!.FullName, output, error)));

        var name = new Argument<string>("NAME") { Description = "The sub-game's name: a capital letter, then letters and digits (for example Poker)." };
        // The default is a relative path, resolved against the current directory, so it fits a run
        // from a folder that contains samples/hall.
        var newSource = new Option<DirectoryInfo>("--source") { Description = "The content source folder.", DefaultValueFactory = _ => new DirectoryInfo("samples/hall") };
        var create = new Command("new", "Add a sub-game to a content source: its panel, picture, script and entry in content.json.") { name, newSource };
        create.SetAction(result => Guarded(error, () => Commands.New(result.GetValue(newSource)!.FullName, result.GetValue(name)!, output)));

        var publishFolder = new Argument<DirectoryInfo>("DIR") { Description = "The built folder (what build --out wrote)." };
        var publishTo = new Option<string>("--to") { Description = "The bucket and key prefix: s3://bucket/prefix.", Required = true };
        var endpoint = new Option<string>("--endpoint") { Description = "The storage service's address for services other than AWS (else AWS_ENDPOINT_URL_S3 or AWS_ENDPOINT_URL)." };
        var region = new Option<string>("--region") { Description = "The region (else AWS_REGION or AWS_DEFAULT_REGION; us-east-1)." };
        publishTo.Validators.Add(r => Refuse(r, value => StorageTarget.Parse(value)));
        // Only the endpoint is tested here, with null for the region; the region is first read
        // when the action builds the connection.
        endpoint.Validators.Add(r => Refuse(r, value => StorageConnection.FromEnvironment(value, null)));
        var dryRun = new Option<bool>("--dry-run") { Description = "List what would be uploaded and upload nothing." };
        var parallel = new Option<int>("--parallel") { Description = "How many files go up at the same time.", DefaultValueFactory = _ => 8 };
        parallel.Validators.Add(r =>
        {
            // Text that is not a number is passed over, because the parser reports the failed
            // conversion itself. 1 and 64 are accepted, 0 and 65 refused. When the option is
            // absent there is no token, and the default of 8 applies.
            if (r.Tokens is [var token] && int.TryParse(token.Value, out var value) && value is < 1 or > 64)
            {
                r.AddError($"--parallel takes a number from 1 to 64, not {value}.");
            }
        });
        var publish = new Command(
            "publish",
            "Upload a built folder to S3-compatible storage: content files, then manifests, then the version configuration; " +
            "only what is missing or differs goes up. Credentials come from AWS_ACCESS_KEY_ID and AWS_SECRET_ACCESS_KEY (or AWS_PROFILE).")
        { publishFolder, publishTo, endpoint, region, dryRun, parallel };
        // The target and the connection are built inside the guarded lambda, so a FormatException
        // from either becomes an error line and an exit code. Throughout these actions, the !
        // after GetValue relies on the value being required or having a default: an action does
        // not run if the parse found it missing.
        publish.SetAction(async (result, cancel) => await GuardedAsync(error, () => PublishCommand.RunAsync(
            result.GetValue(publishFolder)!.FullName,
            StorageTarget.Parse(result.GetValue(publishTo)!),
            StorageConnection.FromEnvironment(result.GetValue(endpoint), result.GetValue(region)),
            result.GetValue(dryRun),
            result.GetValue(parallel),
            console,
            output,
            cancel)));

        var root = new RootCommand(
            "quorvale-content: makes, builds, serves and verifies Quorvale content.\n" +
            "Exit codes: 0 done; 1 the content is at fault; 2 wrong command line; 3 a folder or port the machine cannot give; 4 the storage refused a publish; 130 a publish interrupted.") { create, build, watch, serve, verify, keygen, publish };
        var parse = root.Parse(args);
        // Parse errors, including those added by validators, are handled before Invoke, so no
        // command starts on a bad line. Invoke blocks until the action ends, async ones included.
        // On Ctrl+C the action's token is cancelled and it has ten seconds to finish before the
        // process is ended.
        return parse.Errors.Count > 0
            ? CommandLineUsage.Fail(parse, error)
            : parse.Invoke(new InvocationConfiguration { Output = output, Error = error, ProcessTerminationTimeout = TimeSpan.FromSeconds(10) });
    }

    /// <summary>Reports a value the given reader refuses as a command-line error, with the reader's reason.</summary>
    private static void Refuse(OptionResult option, Action<string> read)
    {
        // Only a single token is read. An absent option or a wrong number of values is left to the
        // parser's own rules.
        if (option.Tokens is [var token])
        {
            try
            {
                read(token.Value);
            }
            catch (FormatException ex)
            {
                // Only FormatException counts as a refusal, so readers used here must signal bad
                // text with it. The option's name is put in front, as in "--to: 'bucket/x' is not
                // a storage address".
                option.AddError($"{option.Option.Name}: {ex.Message}");
            }
        }
    }

    /// <summary>
    /// Build and watch each get their own instance, and an action must read the one added to its
    /// command; reading the other command's argument would give null.
    /// </summary>
    private static Argument<DirectoryInfo> SourceArgument() => new("SOURCE") { Description = "The content source folder (holding content.json)." };

    private static Option<int> PortOption(int defaultPort)
    {
        var port = new Option<int>("--port") { Description = "The port on 127.0.0.1 (0 picks a free one).", DefaultValueFactory = _ => defaultPort };
        port.Validators.Add(r =>
        {
            // The same scheme as for --parallel: 0 and 65535 pass, -1 and 65536 are refused, and
            // text that is not a number is left to the parser.
            if (r.Tokens is [var token] && int.TryParse(token.Value, out var value) && value is < 0 or > 65535)
            {
                r.AddError($"--port takes a port number from 0 to 65535, not {value}.");
            }
        });
        return port;
    }

    /// <summary>Turns the failures a command can meet into a message and an exit code instead of a stack trace.</summary>
    private static int Guarded(TextWriter error, Func<int> command)
    {
        // The filter calls Describe before the exception is caught, so a type it does not know
        // travels on with its stack intact.
        try
        {
            return command();
        }
        catch (Exception ex) when (Describe(ex) is { } failure)
        {
            error.WriteLine($"error: {failure.Message}");
            return failure.Code;
        }
    }

    private static async Task<int> GuardedAsync(TextWriter error, Func<Task<int>> command)
    {
        try
        {
            // The await has to stay inside the try. Returning the task directly would leave the
            // method before the command finished, and its later failures would miss the catch.
            return await command();
        }
        catch (Exception ex) when (Describe(ex) is { } failure)
        {
            error.WriteLine($"error: {failure.Message}");
            return failure.Code;
        }
    }

    /// <summary>
    /// Decides which exceptions count as expected failures and who is at fault; null means the
    /// exception is not handled here. The IOException arm also takes its subclasses, such as
    /// DirectoryNotFoundException, while UnauthorizedAccessException is not one of them and needs
    /// its own arm. A FormatException that reaches this point came from a running command, so it
    /// counts as a content fault and not as a command-line error. A new exception type that should
    /// end in a plain message needs an arm here.
    /// </summary>
    private static (string Message, int Code)? Describe(Exception ex) => ex switch
    {
        ContentBuildException build => (build.Message, ToolExitCodes.ContentFault),
        StorageException storage => (storage.Message, ToolExitCodes.StorageFault),
        FormatException format => (format.Message, ToolExitCodes.ContentFault),
        UnauthorizedAccessException access => ($"{access.Message} (no permission)", ToolExitCodes.EnvironmentFault),
        IOException io => (io.Message, ToolExitCodes.EnvironmentFault),
        _ => null,
    };
}
