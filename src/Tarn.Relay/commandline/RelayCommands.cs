/*
 * Builds the tree that turns the program's arguments into typed values. Field initialisers make
 * the options and the NAME argument first; the constructor then attaches them to commands, and the
 * commands to Root. Several commands share one option object, so its value is read through the
 * same field whichever of them ran. Readers such as WholeNumber and OneOf judge the text, and no
 * default is passed to them, so RelayCommandLine must tell an absent option from a given one.
 */
using System.CommandLine;
using static Tarn.Relay.CommandLineSyntax;

namespace Tarn.Relay;

/// <summary>
/// The relay program's command tree: every command and option with its help text. A new option is one
/// field here, added to its command; <see cref="RelayCommandLine"/> reads its value.
/// </summary>
internal sealed class RelayCommands
{
    /// <summary>
    /// Plain text that repeats facts held elsewhere: the exit codes of RelayCommandLine and the
    /// variable name in BalancerSettings.SecretVariable. Change them together.
    /// </summary>
    public const string Epilogue = """
        Settings come from --config FILE, or from relay.json in the data directory (default ./relay-data,
        created with the defaults); options override them. Passwords are read from the first line of
        standard input, never from the command line. Relays and their balancer share balancer.secret from
        the settings file, or from the TARN_BALANCER_SECRET variable.

        Exit codes: 0 success, 1 failure (the relay could not start, no such account, a name taken),
        2 bad arguments.
        """;

    /// <summary>
    /// This and Config belong to every command that does work, since each begins by loading the
    /// settings file from these two values.
    /// </summary>
    public readonly Option<string> DataDir = Value("--data-dir", "DIR", "The data directory: relay.json, the accounts, the news (default ./relay-data).", Text);
    public readonly Option<string> Config = Value("--config", "FILE", "The settings file (default relay.json in the data directory).", Text);

    /// <summary>
    /// OneOf takes the error message first and then the accepted words. RelayHost compares with
    /// "udp" exactly and uses TCP for anything else, so a third transport needs a branch there as
    /// well.
    /// </summary>
    public readonly Option<string> Transport = Value("--transport", "tcp|udp", "How players reach the relay (setting transport, default tcp).", OneOf("--transport takes tcp or udp", "tcp", "udp"));
    /// <summary>
    /// The upper bound matters: RelayHost casts the port to ushort, where 65536 would wrap to 0.
    /// The default named in the help is only text; the real one comes from the settings.
    /// </summary>
    public readonly Option<int> Port = Value("--port", "N", "The relay port; 0 picks a free one (setting port, default 7777).", WholeNumber(0, 65535));
    public readonly Option<int> HttpPort = Value("--http-port", "N", "The port of the web endpoints; 0 picks a free one (setting httpPort, default 8080).", WholeNumber(0, 65535));
    public readonly Option<string> AuthKey = Value("--auth-key", "KEY", "The key every game sends (setting authenticationKey).", Text);
    public readonly Option<string> PublicAddress = Value("--public-address", "HOST", "The address room lists give players for this relay (setting publicAddress).", Text);
    /// <summary>
    /// RelayCommandLine casts this number straight to SkeinRegions, so the range and the numbers in
    /// the help must follow that enum.
    /// </summary>
    public readonly Option<int> Region = Value("--region", "N", "The region in room lists: 0 any, 1 North America, 2 South America, 3 Europe, 4 Asia, 5 Africa, 6 Oceania.", WholeNumber(0, 6));
    public readonly Option<string> Balancer = Value("--balancer", "URL", "Report to the load balancer at URL, such as http://lb.example.org:7070 (setting balancer.url).", Text);
    /// <summary>
    /// Overrides accounts.postgresConnectionString, and a non-empty value there makes
    /// AccountStoreFactory pass over the SQLite file.
    /// </summary>
    public readonly Option<string> Postgres = Value("--postgres", "CONNECTION", "Keep the accounts in this PostgreSQL database, shared by the relays of one balancer (prefer the settings file: a command line shows in the process list).", Text);

    /// <summary>
    /// Read by RelayCommandLine.WantsJsonLogs and not by ServeSettings, because the loggers must
    /// exist before the command runs.
    /// </summary>
    public readonly Option<string> LogFormat = Value("--log-format", "text|json", "How log lines are written: text (default), or json, one object a line with time, level, category, message and the line's values.", OneOf("--log-format takes text or json", "text", "json"));

    /// <summary>
    /// Shares the name --port with the relay's Port, which works because no command holds both.
    /// </summary>
    public readonly Option<int> BalancerPort = Value("--port", "N", "The balancer's port (setting balancer.port, default 7070).", WholeNumber(0, 65535));
    public readonly Option<string> Listen = Value("--listen", "ADDRESS", "The local address to listen on (setting listenAddress, default 0.0.0.0).", Text);

    /// <summary>
    /// One object for add, set, password and revoke. RelayCommandLine.Check looks for it among a
    /// command's arguments to decide whether its NAME messages apply.
    /// </summary>
    public readonly Argument<string> Name = AccountName();
    /// <summary>
    /// Left out, it means group 0 for add but "leave unchanged" for set. Negative numbers are
    /// refused.
    /// </summary>
    public readonly Option<int> Group = Value("--group", "N", "The account's group (default 0).", WholeNumber(0, int.MaxValue));
    public readonly Option<bool> Moderator = Flag("--moderator", "The account is a moderator: it may close any room and remove any player.");
    /// <summary>
    /// Takes a word where add's flag of the same name takes none, because set has three cases:
    /// true, false and not given.
    /// </summary>
    public readonly Option<string> SetModerator = Value("--moderator", "true|false", "Make the account a moderator, or not.", OneOf("--moderator takes true or false", "true", "false"));
    /// <summary>
    /// The parser does not enforce "required"; RelayCommandLine.ReadPassword does, with a message
    /// that explains the pipe.
    /// </summary>
    public readonly Option<bool> PasswordStdin = Flag("--password-stdin", "Read the password from the first line of standard input (required).");

    public RelayCommands()
    {
        Serve = Command(
            "serve",
            "Run the relay until Ctrl+C or SIGTERM. With --balancer it reports to a load balancer; relays that share one should share an account store (--postgres).",
            Transport, Port, HttpPort, DataDir, AuthKey, Config, PublicAddress, Region, Balancer, Postgres, LogFormat);
        BalancerCommand = Command("balancer", "Run the load balancer that relays report to and games ask for a relay (default port 7070).", BalancerPort, Listen, DataDir, Config);
        // RelayCommandLine.Accounts switches on the names of these account commands, so renaming
        // one here means changing its case there.
        AccountsAdd = Command("add", "Add an account; the password comes from standard input.", Name, Group, Moderator, PasswordStdin, DataDir, Config);
        AccountsList = Command("list", "List the accounts with their groups.", DataDir, Config);
        AccountsSet = Command("set", "Change an account's moderator flag, group, or both.", Name, SetModerator, Group, DataDir, Config);
        AccountsPassword = Command("password", "Set an account's password from standard input; this ends its log-in tokens too.", Name, PasswordStdin, DataDir, Config);
        AccountsRevoke = Command("revoke", "End an account's log-in tokens: every game that remembers one must log in with the password again.", Name, DataDir, Config);
        // Comes last because it takes the finished commands; before their assignment the
        // properties would still be null.
        Root = CommandLineSyntax.Root(
            "Tarn.Relay",
            "The relay Tarn's players meet through, its load balancer, and its account store.",
            Epilogue,
            Serve,
            BalancerCommand,
            Command("accounts", "Add, list and change the accounts a relay checks players against.", AccountsAdd, AccountsList, AccountsSet, AccountsPassword, AccountsRevoke));
    }

    public RootCommand Root { get; }

    public Command Serve { get; }

    public Command BalancerCommand { get; }

    public Command AccountsAdd { get; }

    /// <summary>
    /// Compared by reference in RelayCommandLine.Accounts, which reads no NAME for this command.
    /// </summary>
    public Command AccountsList { get; }

    public Command AccountsSet { get; }

    public Command AccountsPassword { get; }

    public Command AccountsRevoke { get; }

    /// <summary>The account's NAME; a word beginning with -- is left to be read as an option.</summary>
    private static Argument<string> AccountName() => new("NAME")
    {
        Description = "The account's name (quoted when it has spaces).",
        CustomParser = result =>
        {
            // Without this test "accounts add --bogus" would take "--bogus" as the account's name.
            // Only two dashes count, so a word such as "-x" is still taken as a name.
            if (result.Tokens.Count > 0 && result.Tokens[0].Value.StartsWith("--", StringComparison.Ordinal))
            {
                // Taking zero tokens hands the word back to the parser, where it ends up unmatched
                // and is reported as such.
                result.OnlyTake(0);
                return string.Empty;
            }

            return result.Tokens.Count > 0 ? result.Tokens[0].Value : string.Empty;
        },
    };
}
