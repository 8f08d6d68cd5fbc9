/*
 * Turns an argument list into one run of the relay, the balancer or an account change, and its
 * outcome into an exit code. RunAsync parses with a new RelayCommands, Check turns bad arguments
 * into a CommandLineException, and the matched command leads to ServeAsync, BalancerAsync or
 * Accounts. Settings are ready before the work starts: the file is loaded, then the given options
 * are laid over it. RunAsync maps CommandLineException to 2 and RelaySettingsException to 1.
 * Parsing, comparing commands and reading values must share one RelayCommands instance, because
 * they match by object and not by name.
 */
using System.CommandLine;
using Microsoft.Extensions.Logging;

namespace Tarn.Relay;

/// <summary>
/// The relay program's commands: serve, balancer, and accounts add, list, set, password and revoke. Exit codes:
/// 0 done, 1 the work failed (the relay could not start, no such account, a name taken),
/// 2 bad arguments. Passwords come from standard input only.
/// </summary>
public static class RelayCommandLine
{
    /// <summary>
    /// RelayCommands.Epilogue prints these three numbers in the help as plain text, so a change
    /// here must be made there too.
    /// </summary>
    public const int Success = 0;
    public const int Failure = 1;
    public const int BadArguments = 2;

    /// <summary>Runs one command. <paramref name="stop"/> ends serve; the others ignore it.</summary>
    public static async Task<int> RunAsync(
        IReadOnlyList<string> args,
        TextReader input,
        TextWriter output,
        TextWriter error,
        ILoggerFactory loggerFactory,
        CancellationToken stop)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        // The tree has no help command, so the word is rewritten before the parse. A lone "help"
        // becomes "--help", which asks for the root's help.
        if (args.Count > 0 && args[0] == "help")
        {
            // "help accounts add" is "accounts add --help".
            args = [.. args.Skip(1), "--help"];
        }

        // The help of the command the user got furthest into.
        var help = new List<string> { "Tarn.Relay" };
        try
        {
            var commands = new RelayCommands();
            ParseResult result = commands.Root.Parse(args, CommandLineSyntax.Parsing);
            // Filled before Check can throw, so that the catch below can name the command in its
            // usage hint.
            help.AddRange(CommandLineSyntax.CommandPath(result));
            Check(commands, args, result);
            if (result.AsksForHelp())
            {
                // Invoke is used for the help alone; the commands' own work is called directly
                // below, with the caller's readers, writers and token.
                result.Invoke(new InvocationConfiguration { Output = output, Error = error });
                return Success;
            }

            Command command = result.CommandResult.Command;
            // Compared by reference, which holds only because the parse used this same commands
            // instance.
            if (command == commands.Serve)
            {
                return await ServeAsync(ServeSettings(commands, result), error, loggerFactory, stop).ConfigureAwait(false);
            }

            // Whatever is neither serve nor balancer goes to Accounts, so a new top-level command
            // needs its own branch before this one.
            return command == commands.BalancerCommand
                ? await BalancerAsync(BalancerRunSettings(commands, result), loggerFactory, stop).ConfigureAwait(false)
                : Accounts(commands, result, input, output, error);
        }
        catch (CommandLineException problem)
        {
            // For "accounts add" without a name this prints "accounts add needs the account's
            // NAME." and then the hint to run 'Tarn.Relay accounts add --help'.
            await error.WriteLineAsync(problem.Message).ConfigureAwait(false);
            await error.WriteLineAsync($"Run '{string.Join(' ', help)} --help' for the usage.").ConfigureAwait(false);
            return BadArguments;
        }
        catch (RelaySettingsException problem)
        {
            // No usage hint here, since the arguments were well formed and the settings are at
            // fault. Exceptions of other types pass through to the caller.
            await error.WriteLineAsync(problem.Message).ConfigureAwait(false);
            return Failure;
        }
    }

    /// <summary>
    /// Whether the command line asks for JSON log lines (serve's --log-format json). Read before
    /// the loggers are made; wrong arguments give false here and their message from <see cref="RunAsync"/>.
    /// </summary>
    public static bool WantsJsonLogs(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var commands = new RelayCommands();
        ParseResult result = commands.Root.Parse(args, CommandLineSyntax.Parsing);
        // The order matters: the value is read only once the command is serve and the parse has no
        // error. Without --log-format the value is not "json", so the answer is false.
        return result.CommandResult.Command == commands.Serve && CommandLineSyntax.FirstError(result) is null && result.GetValue(commands.LogFormat) == "json";
    }

    /// <summary>The settings a serve run uses: the file, then the command line over it.</summary>
    /// <param name="args">The arguments after "serve".</param>
    /// <exception cref="CommandLineException">The arguments are wrong.</exception>
    /// <exception cref="RelaySettingsException">The settings file is missing, damaged or holds a value that cannot be run.</exception>
    public static RelaySettings ServeSettings(IEnumerable<string> args)
    {
        var commands = new RelayCommands();
        // "serve" is put in front so that the arguments go through the same tree and the same
        // Check as a full command line.
        return ServeSettings(commands, Read(commands, ["serve", .. args]));
    }

    /// <summary>The settings a balancer run uses: the file, then --port and --listen over it.</summary>
    /// <param name="args">The arguments after "balancer".</param>
    /// <exception cref="CommandLineException">The arguments are wrong.</exception>
    /// <exception cref="RelaySettingsException">The settings file is missing or damaged.</exception>
    public static RelaySettings BalancerRunSettings(IEnumerable<string> args)
    {
        var commands = new RelayCommands();
        return BalancerRunSettings(commands, Read(commands, ["balancer", .. args]));
    }

    /// <summary>Parses the arguments; help asked for is a result too.</summary>
    /// <exception cref="CommandLineException">The arguments are wrong.</exception>
    private static ParseResult Read(RelayCommands commands, IReadOnlyList<string> args)
    {
        ParseResult result = commands.Root.Parse(args, CommandLineSyntax.Parsing);
        // Callers may read option values from the result only because Check has already thrown for
        // a parse error.
        Check(commands, args, result);
        return result;
    }

    /// <exception cref="CommandLineException">The arguments are wrong; asking for help is never wrong.</exception>
    private static void Check(RelayCommands commands, IReadOnlyList<string> args, ParseResult result)
    {
        // Looks at the raw arguments and comes before the help test, so --password is refused even
        // beside --help. "--password=abc" matches, while "--password-stdin" does not, because the
        // prefix includes the equals sign. The message never repeats the argument.
        if (args.Any(arg => arg == "--password" || arg.StartsWith("--password=", StringComparison.Ordinal)))
        {
            throw new CommandLineException("A password is never given on the command line: pipe it in and give --password-stdin.");
        }

        if (result.AsksForHelp())
        {
            return;
        }

        string command = string.Join(' ', CommandLineSyntax.CommandPath(result));
        // Catches an unquoted name: in "accounts add Ann Lee", Ann fills NAME and Lee is left
        // over. A leftover that starts with a dash is more likely a mistyped option, so it is left
        // to the parser's own message below.
        if (result.CommandResult.Command.Arguments.Contains(commands.Name) && result.UnmatchedTokens.Count > 0 && result.UnmatchedTokens.All(token => !token.StartsWith('-')))
        {
            throw new CommandLineException($"{command} takes one NAME; put a name with spaces in quotes.");
        }

        if (CommandLineSyntax.FirstError(result) is { } message)
        {
            // The parser's message is replaced only when NAME took no token and nothing was left
            // over. With "accounts add --bogus" the leftover "--bogus" is the real mistake, so the
            // parser's message stays.
            throw new CommandLineException(
                result.GetResult(commands.Name) is { Tokens.Count: 0 } && result.UnmatchedTokens.Count == 0 ? $"{command} needs the account's NAME." : message);
        }
    }

    private static RelaySettings ServeSettings(RelayCommands commands, ParseResult result)
    {
        // Loaded first because each later line falls back to the file's value when its option is
        // absent.
        RelaySettings settings = RelaySettingsFile.Load(result.GetValue(commands.Config), result.GetValue(commands.DataDir));
        settings.Transport = result.Given(commands.Transport) ? result.GetValue(commands.Transport)! : settings.Transport;
        // Given is asked because an absent number reads as 0, and 0 is a real choice here, a free
        // port. With port 9000 in the file, no option keeps 9000 and "--port 0" gives 0. Text
        // options below need only ??, since absent text is null.
        settings.Port = result.Given(commands.Port) ? result.GetValue(commands.Port) : settings.Port;
        settings.HttpPort = result.Given(commands.HttpPort) ? result.GetValue(commands.HttpPort) : settings.HttpPort;
        settings.AuthenticationKey = result.GetValue(commands.AuthKey) ?? settings.AuthenticationKey;
        settings.PublicAddress = result.GetValue(commands.PublicAddress) ?? settings.PublicAddress;
        if (result.Given(commands.Region))
        {
            // The cast itself checks nothing; the option's reader has already kept the number
            // within 0 to 6.
            settings.Region = (Tarn.Protocol.SkeinRegions)result.GetValue(commands.Region);
        }

        if (result.GetValue(commands.Balancer) is { } balancer)
        {
            settings.Balancer.Url = balancer;
        }

        if (result.GetValue(commands.Postgres) is { } postgres)
        {
            settings.Accounts.PostgresConnectionString = postgres;
        }

        // Checked after the overrides, so the values judged are those that will run: an option can
        // replace a bad value from the file, and can also bring one in. The message joins all the
        // problems found.
        if (settings.Problems() is { Count: > 0 } problems)
        {
            throw new RelaySettingsException("The relay settings cannot be run: " + string.Join(" ", problems));
        }

        return settings;
    }

    private static RelaySettings BalancerRunSettings(RelayCommands commands, ParseResult result)
    {
        RelaySettings settings = RelaySettingsFile.Load(result.GetValue(commands.Config), result.GetValue(commands.DataDir));
        // This --port is a different option object from serve's, and it sets Balancer.Port,
        // leaving the relay's own Port alone. Problems is not consulted on this path.
        settings.Balancer.Port = result.Given(commands.BalancerPort) ? result.GetValue(commands.BalancerPort) : settings.Balancer.Port;
        settings.ListenAddress = result.GetValue(commands.Listen) ?? settings.ListenAddress;
        return settings;
    }

    private static async Task<int> BalancerAsync(RelaySettings settings, ILoggerFactory loggerFactory, CancellationToken stop)
    {
        BalancerHost host = await BalancerHost.StartAsync(settings, loggerFactory).ConfigureAwait(false);
        await using (host.ConfigureAwait(false))
        {
            try
            {
                // The delay can end only by cancellation, so the exception caught below is the
                // normal way to stop. Leaving the block then disposes the host.
                await Task.Delay(Timeout.Infinite, stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }
        }

        return Success;
    }

    private static async Task<int> ServeAsync(RelaySettings settings, TextWriter error, ILoggerFactory loggerFactory, CancellationToken stop)
    {
        RelayHost host;
        try
        {
            // Only the start is inside this try. A RelaySettingsException is let through for
            // RunAsync to report, which gives the same exit code without the "could not start"
            // prefix.
            host = RelayHost.Start(settings, loggerFactory);
        }
        catch (Exception problem) when (problem is not RelaySettingsException and (IOException or UnauthorizedAccessException or System.Data.Common.DbException))
        {
            await error.WriteLineAsync("The relay could not start: " + problem.Message).ConfigureAwait(false);
            return Failure;
        }

        await using (host.ConfigureAwait(false))
        {
            try
            {
                // WhenAny does not throw when the loop has failed; it only ends the wait, whether
                // through the stop token or the loop's own end.
                await Task.WhenAny(host.Completion, Task.Delay(Timeout.Infinite, stop)).ConfigureAwait(false);
            }
            finally
            {
                // StopAsync awaits the loop's Completion, so a failed loop throws here and Success
                // is not returned. The dispose that follows gets the same stored task, so nothing
                // is stopped twice.
                await host.StopAsync().ConfigureAwait(false);
            }
        }

        return Success;
    }

    private static int Accounts(RelayCommands commands, ParseResult result, TextReader input, TextWriter output, TextWriter error)
    {
        Command command = result.CommandResult.Command;
        string action = command.Name;
        // The list command has no NAME argument, so its name stays null; the other actions rely on
        // a name being there.
        string? name = command == commands.AccountsList ? null : result.GetValue(commands.Name);
        // Null means the option was not given, which set must tell apart from "--group 0" and
        // "--moderator false".
        int? group = result.Given(commands.Group) ? result.GetValue(commands.Group) : null;
        bool? moderator = result.Given(commands.SetModerator) ? result.GetValue(commands.SetModerator) == "true" : null;
        string? password = null;
        if (action is "add" or "password")
        {
            // Only add enforces the naming rules. For password, an odd name goes on to the store,
            // which answers that there is no such account.
            if (AccountNames.Problem(name) is { } nameProblem && action == "add")
            {
                throw new CommandLineException(nameProblem);
            }

            // Read and checked before the settings and the store are opened, so a refused password
            // touches neither.
            password = ReadPassword(result.Given(commands.PasswordStdin), input, "accounts " + action);
        }

        if (action == "set" && group is null && moderator is null)
        {
            throw new CommandLineException("accounts set changes --moderator true|false, --group N, or both.");
        }

        RelaySettings settings = RelaySettingsFile.Load(result.GetValue(commands.Config), result.GetValue(commands.DataDir));
        using IAccountStore store = AccountStoreFactory.Open(settings);
        switch (action)
        {
            case "add":
                // Add gives false for a taken name and for a look-alike. The lookups below tell
                // them apart: the look-alike message needs no exact match and a similar account.
                if (!store.Add(name!, password!, group ?? 0, result.Given(commands.Moderator)))
                {
                    error.WriteLine(store.Find(name!) is null && store.FindLookAlike(name!) is { } alike
                        ? $"The name {name} looks too much like the account {alike.Name}."
                        : $"There is already an account named {name}.");
                    return Failure;
                }

                output.WriteLine($"Added {Describe(store.Find(name!)!)}.");
                return Success;
            case "list":
                // An empty store prints nothing and still counts as success.
                foreach (RelayAccount account in store.List())
                {
                    output.WriteLine(Describe(account));
                }

                return Success;
            case "set":
                // An option that was not given is passed as null: "accounts set Ann --group 3"
                // sends a null moderator and group 3.
                if (!store.Update(name!, moderator, group))
                {
                    error.WriteLine($"There is no account named {name}.");
                    return Failure;
                }

                output.WriteLine($"Now {Describe(store.Find(name!)!)}.");
                return Success;
            case "revoke":
                int ended = store.RevokeTokens(name!);
                // A negative count means no such account. Zero is a success and prints "Ended 0
                // log-in tokens of Ann."
                if (ended < 0)
                {
                    error.WriteLine($"There is no account named {name}.");
                    return Failure;
                }

                output.WriteLine($"Ended {ended} log-in token{(ended == 1 ? string.Empty : "s")} of {store.Find(name!)!.Name}.");
                return Success;
            default:
                // Handles password, the accounts action without a case of its own; its password
                // was read above, so it is not null.
                if (!store.SetPassword(name!, password!))
                {
                    error.WriteLine($"There is no account named {name}.");
                    return Failure;
                }

                output.WriteLine($"Changed the password of {name}.");
                return Success;
        }
    }

    /// <summary>
    /// Gives "Ann (group 2, moderator)" for a moderator and "Ann (group 2)" otherwise.
    /// </summary>
    private static string Describe(RelayAccount account) =>
        $"{account.Name} (group {account.GroupId}{(account.IsModerator ? ", moderator" : string.Empty)})";

    private static string ReadPassword(bool fromStdin, TextReader input, string command)
    {
        // Refused before any read, so a command typed without the option does not sit waiting for
        // input.
        if (!fromStdin)
        {
            throw new CommandLineException($"{command} reads the password from standard input: give --password-stdin and pipe the password in.");
        }

        // Null means the input ended before any text. An empty line is not null and goes on to
        // PasswordProblem; only the line ending is removed, so spaces count as part of the
        // password.
        string password = input.ReadLine() ?? throw new CommandLineException("No password arrived on standard input.");
        return AccountNames.PasswordProblem(password) is { } problem ? throw new CommandLineException(problem) : password;
    }
}
