using Microsoft.Extensions.Logging;

namespace Tarn.Relay;

/// <summary>
/// The relay program's commands: serve, balancer, and accounts add, list, set and password. Exit codes:
/// 0 done, 1 the work failed (the relay could not start, no such account, a name taken),
/// 2 bad arguments. Passwords come from standard input only.
/// </summary>
public static class RelayCommandLine
{
    public const int Success = 0;
    public const int Failure = 1;
    public const int BadArguments = 2;

    public const string Usage = """
        Usage:
          Tarn.Relay serve [--transport tcp|udp] [--port N] [--http-port N] [--data-dir DIR]
                           [--auth-key KEY] [--config FILE] [--public-address HOST] [--region N]
                           [--balancer http://HOST:PORT] [--postgres CONNECTION]
          Tarn.Relay balancer [--port N] [--listen ADDRESS] [--data-dir DIR | --config FILE]
          Tarn.Relay accounts add NAME [--group N] [--moderator] --password-stdin [--data-dir DIR | --config FILE]
          Tarn.Relay accounts list [--data-dir DIR | --config FILE]
          Tarn.Relay accounts set NAME [--moderator true|false] [--group N] [--data-dir DIR | --config FILE]
          Tarn.Relay accounts password NAME --password-stdin [--data-dir DIR | --config FILE]

        serve runs the relay until Ctrl+C or SIGTERM. Settings come from --config FILE, or from
        relay.json in the data directory (default ./relay-data, created with the defaults);
        the options above override them. Passwords are read from the first line of standard input.
        --balancer reports to a load balancer; relays that share one should share an account store
        (--postgres). balancer runs the load balancer (default port 7070). Relays and their balancer
        share balancer.secret from the settings file, or from the TARN_BALANCER_SECRET variable.

        Exit codes: 0 success, 1 failure, 2 bad arguments.
        """;

    private static readonly string[] StoreOptions = ["--data-dir", "--config"];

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
        try
        {
            switch (args.Count > 0 ? args[0] : null)
            {
                case null:
                    throw new CommandLineException("Name a command: serve, balancer or accounts.");
                case "--help" or "-h" or "help":
                    await output.WriteLineAsync(Usage).ConfigureAwait(false);
                    return Success;
                case "serve":
                    return await ServeAsync(args.Skip(1), error, loggerFactory, stop).ConfigureAwait(false);
                case "balancer":
                    return await BalancerAsync(args.Skip(1), loggerFactory, stop).ConfigureAwait(false);
                case "accounts":
                    return Accounts(args.Skip(1).ToList(), input, output, error);
                default:
                    throw new CommandLineException($"Unknown command '{args[0]}': use serve, balancer or accounts.");
            }
        }
        catch (CommandLineException problem)
        {
            await error.WriteLineAsync(problem.Message).ConfigureAwait(false);
            await error.WriteLineAsync("Run with --help for the usage.").ConfigureAwait(false);
            return BadArguments;
        }
        catch (RelaySettingsException problem)
        {
            await error.WriteLineAsync(problem.Message).ConfigureAwait(false);
            return Failure;
        }
    }

    /// <summary>The settings a serve run uses: the file, then the command line over it.</summary>
    /// <exception cref="CommandLineException">The arguments are wrong.</exception>
    /// <exception cref="RelaySettingsException">The settings file is missing, damaged or holds a value that cannot be run.</exception>
    public static RelaySettings ServeSettings(IEnumerable<string> args)
    {
        ArgumentList list = ArgumentList.Parse(
            args,
            "serve",
            ["--transport", "--port", "--http-port", "--data-dir", "--auth-key", "--config", "--public-address", "--region", "--balancer", "--postgres"],
            []);
        NoPositionals(list, "serve");
        string? transport = list.Text("--transport");
        if (transport is not (null or "tcp" or "udp"))
        {
            throw new CommandLineException($"--transport takes tcp or udp, not '{transport}'.");
        }

        int? port = list.Int("--port", 0, 65535);
        int? httpPort = list.Int("--http-port", 0, 65535);
        RelaySettings settings = RelaySettingsFile.Load(list.Text("--config"), list.Text("--data-dir"));
        settings.Transport = transport ?? settings.Transport;
        settings.Port = port ?? settings.Port;
        settings.HttpPort = httpPort ?? settings.HttpPort;
        settings.AuthenticationKey = list.Text("--auth-key") ?? settings.AuthenticationKey;
        settings.PublicAddress = list.Text("--public-address") ?? settings.PublicAddress;
        if (list.Int("--region", 0, 6) is int region)
        {
            settings.Region = (Tarn.Protocol.SkeinRegions)region;
        }

        if (list.Text("--balancer") is { } balancer)
        {
            settings.Balancer.Url = balancer;
        }

        if (list.Text("--postgres") is { } postgres)
        {
            settings.Accounts.PostgresConnectionString = postgres;
        }

        if (settings.Problems() is { Count: > 0 } problems)
        {
            throw new RelaySettingsException("The relay settings cannot be run: " + string.Join(" ", problems));
        }

        return settings;
    }

    /// <summary>The settings a balancer run uses: the file, then --port and --listen over it.</summary>
    /// <exception cref="CommandLineException">The arguments are wrong.</exception>
    /// <exception cref="RelaySettingsException">The settings file is missing or damaged.</exception>
    public static RelaySettings BalancerRunSettings(IEnumerable<string> args)
    {
        ArgumentList list = ArgumentList.Parse(args, "balancer", ["--port", "--listen", "--data-dir", "--config"], []);
        NoPositionals(list, "balancer");
        int? port = list.Int("--port", 0, 65535);
        RelaySettings settings = RelaySettingsFile.Load(list.Text("--config"), list.Text("--data-dir"));
        settings.Balancer.Port = port ?? settings.Balancer.Port;
        settings.ListenAddress = list.Text("--listen") ?? settings.ListenAddress;
        return settings;
    }

    private static async Task<int> BalancerAsync(IEnumerable<string> args, ILoggerFactory loggerFactory, CancellationToken stop)
    {
        RelaySettings settings = BalancerRunSettings(args);
        BalancerHost host = await BalancerHost.StartAsync(settings, loggerFactory).ConfigureAwait(false);
        await using (host.ConfigureAwait(false))
        {
            try
            {
                await Task.Delay(Timeout.Infinite, stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }
        }

        return Success;
    }

    private static async Task<int> ServeAsync(IEnumerable<string> args, TextWriter error, ILoggerFactory loggerFactory, CancellationToken stop)
    {
        RelaySettings settings = ServeSettings(args);
        RelayHost host;
        try
        {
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
                await Task.WhenAny(host.Completion, Task.Delay(Timeout.Infinite, stop)).ConfigureAwait(false);
            }
            finally
            {
                await host.StopAsync().ConfigureAwait(false);
            }
        }

        return Success;
    }

    private static int Accounts(List<string> args, TextReader input, TextWriter output, TextWriter error)
    {
        string action = args.Count > 0 ? args[0] : throw new CommandLineException("Name what to do: accounts add, list, set or password.");
        IEnumerable<string> rest = args.Skip(1);
        ArgumentList list = action switch
        {
            "add" => ArgumentList.Parse(rest, "accounts add", ["--group", .. StoreOptions], ["--moderator", "--password-stdin"]),
            "list" => ArgumentList.Parse(rest, "accounts list", StoreOptions, []),
            "set" => ArgumentList.Parse(rest, "accounts set", ["--group", "--moderator", .. StoreOptions], []),
            "password" => ArgumentList.Parse(rest, "accounts password", StoreOptions, ["--password-stdin"]),
            _ => throw new CommandLineException($"Unknown accounts command '{action}': use add, list, set or password."),
        };

        string? name = null;
        if (action == "list")
        {
            NoPositionals(list, "accounts list");
        }
        else
        {
            name = OneName(list, "accounts " + action);
        }

        int? group = list.Int("--group", 0, int.MaxValue);
        bool? moderator = action == "set" ? list.Bool("--moderator") : null;
        string? password = null;
        if (action is "add" or "password")
        {
            if (AccountNames.Problem(name) is { } nameProblem && action == "add")
            {
                throw new CommandLineException(nameProblem);
            }

            password = ReadPassword(list, input, "accounts " + action);
        }

        if (action == "set" && group is null && moderator is null)
        {
            throw new CommandLineException("accounts set changes --moderator true|false, --group N, or both.");
        }

        RelaySettings settings = RelaySettingsFile.Load(list.Text("--config"), list.Text("--data-dir"));
        using IAccountStore store = AccountStoreFactory.Open(settings);
        switch (action)
        {
            case "add":
                if (!store.Add(name!, password!, group ?? 0, list.Has("--moderator")))
                {
                    error.WriteLine($"There is already an account named {name}.");
                    return Failure;
                }

                output.WriteLine($"Added {Describe(store.Find(name!)!)}.");
                return Success;
            case "list":
                foreach (RelayAccount account in store.List())
                {
                    output.WriteLine(Describe(account));
                }

                return Success;
            case "set":
                if (!store.Update(name!, moderator, group))
                {
                    error.WriteLine($"There is no account named {name}.");
                    return Failure;
                }

                output.WriteLine($"Now {Describe(store.Find(name!)!)}.");
                return Success;
            default:
                if (!store.SetPassword(name!, password!))
                {
                    error.WriteLine($"There is no account named {name}.");
                    return Failure;
                }

                output.WriteLine($"Changed the password of {name}.");
                return Success;
        }
    }

    private static string Describe(RelayAccount account) =>
        $"{account.Name} (group {account.GroupId}{(account.IsModerator ? ", moderator" : string.Empty)})";

    private static string ReadPassword(ArgumentList list, TextReader input, string command)
    {
        if (!list.Has("--password-stdin"))
        {
            throw new CommandLineException($"{command} reads the password from standard input: give --password-stdin and pipe the password in.");
        }

        string password = input.ReadLine() ?? throw new CommandLineException("No password arrived on standard input.");
        return AccountNames.PasswordProblem(password) is { } problem ? throw new CommandLineException(problem) : password;
    }

    private static string OneName(ArgumentList list, string command) => list.Positionals.Count switch
    {
        1 => list.Positionals[0],
        0 => throw new CommandLineException($"{command} needs the account's NAME."),
        _ => throw new CommandLineException($"{command} takes one NAME; put a name with spaces in quotes."),
    };

    private static void NoPositionals(ArgumentList list, string command)
    {
        if (list.Positionals.Count > 0)
        {
            throw new CommandLineException($"'{command}' does not take '{list.Positionals[0]}'.");
        }
    }
}
