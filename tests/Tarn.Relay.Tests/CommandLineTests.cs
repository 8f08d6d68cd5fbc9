/*
 * Calls the relay's command line in-process with text readers and writers in place of the console,
 * and checks exit codes, output, error text, log lines and the files left behind. Both Run
 * overloads lead to RelayCommandLine.RunAsync, while two tests call ServeSettings directly to see
 * the settings that a serve command would use. Exit code 0 means done, 1 that a well-formed
 * command could not be carried out, and 2 that the arguments or the password on stdin were wrong.
 * Tests that hash passwords call FastHashing before their first command, because the commands read
 * the round count from the settings file.
 */
using Microsoft.Extensions.Logging;

namespace Tarn.Relay.Tests;

public sealed class CommandLineTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly ListLoggerFactory _loggers = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Only a path: the folder does not exist until a command or FastHashing creates it.
    /// </summary>
    private string DataDir => _folder.File("data");

    /// <summary>Runs a command as the program does; returns its exit code and what it wrote.</summary>
    private async Task<(int Code, string Output, string Error)> Run(string input, CancellationToken stop, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // Log lines go to the logger factory and not to the two writers, so a test can require an
        // empty error text and still look at what was logged.
        int code = await RelayCommandLine.RunAsync(args, new StringReader(input), output, error, _loggers, stop);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// For commands that end by themselves; the token they get is never cancelled.
    /// </summary>
    private Task<(int Code, string Output, string Error)> Run(string input, params string[] args) => Run(input, CancellationToken.None, args);

    /// <summary>A settings file in the data folder with one PBKDF2 round, so account commands stay fast.</summary>
    private void FastHashing()
    {
        // Settings other than the round count keep their defaults. The file has to be in place
        // before a command runs, as one already there is read and not replaced.
        var settings = new RelaySettings();
        settings.Accounts.PasswordIterations = 1;
        RelaySettingsFile.Save(Path.Combine(DataDir, RelaySettingsFile.FileName), settings);
    }

    [Fact]
    public void Serve_creates_the_settings_file_with_the_defaults()
    {
        // ServeSettings takes the options without the word "serve". On a folder with no settings
        // file it writes one and returns the same defaults.
        RelaySettings settings = RelayCommandLine.ServeSettings(["--data-dir", DataDir]);
        Assert.True(File.Exists(Path.Combine(DataDir, "relay.json")));
        Assert.Equal(("tcp", 7777, 8080, "Secret Auth Key"), (settings.Transport, settings.Port, settings.HttpPort, settings.AuthenticationKey));
        Assert.Equal(15, settings.Limits.IdleTimeoutSeconds);
        Assert.False(settings.RegisterUnknownUsers);
        Assert.True(settings.AllowGuests);
        // The data directory is made absolute, so it does not depend on a later change of the
        // working directory.
        Assert.Equal(Path.GetFullPath(DataDir), settings.DataDirectory);

        // The relay it runs has every limit on.
        RelayServerOptions options = settings.ToServerOptions(7777);
        Assert.Equal(
            (65536, 500, 1000, 1024 * 1024, 10, 100, TimeSpan.FromSeconds(15), TimeSpan.FromMinutes(1)),
            (options.MaxMessageBytes, options.MessagesPerSecond, options.MessageBurst, options.BytesPerSecond, options.RoomsPerMinute, options.MaxPlayersPerRoom, options.IdleTimeout, options.StatusInterval));
        // The file holds the authentication key, so only its owner may read or write it. Windows
        // is left out because File.GetUnixFileMode throws there.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(DataDir, "relay.json")));
        }
    }

    [Fact]
    public void The_command_line_overrides_the_settings_file()
    {
        string config = _folder.File("elsewhere/relay.json");
        Directory.CreateDirectory(Path.GetDirectoryName(config)!);
        // Besides the comment, the comma after the last property must be accepted. Properties that
        // are left out keep their defaults.
        File.WriteAllText(config, """
            {
              // comments are allowed
              "transport": "tcp", "port": 9000, "httpPort": 9001, "region": "Europe",
              "publicAddress": "relay.example.test", "authenticationKey": "from the file",
              "limits": { "messagesPerSecond": 50 },
            }
            """);

        RelaySettings fromFile = RelayCommandLine.ServeSettings(["--config", config]);
        Assert.Equal((9000, 9001, "from the file", 50), (fromFile.Port, fromFile.HttpPort, fromFile.AuthenticationKey, fromFile.Limits.MessagesPerSecond));
        // Without --data-dir, the folder that holds the named settings file becomes the data
        // directory.
        Assert.Equal(Path.GetDirectoryName(config), fromFile.DataDirectory);
        // The port in the public address is the one passed to ToServerOptions, while host, HTTP
        // port and region come from the settings.
        Assert.Equal(new Tarn.Protocol.RelayAddress { address = "relay.example.test", port = 9000, endpointPort = 9001, serverRegion = Tarn.Protocol.SkeinRegions.Europe }, fromFile.ToServerOptions(9000).Address);

        // A value may follow its option as the next argument or after an equals sign. Port 0
        // counts as given and must replace the file's 9000, so zero cannot stand for "not set".
        RelaySettings overridden = RelayCommandLine.ServeSettings(
            ["--config", config, "--transport", "udp", "--port=0", "--http-port", "8081", "--auth-key", "from the line", "--data-dir", DataDir]);
        Assert.Equal(("udp", 0, 8081, "from the line"), (overridden.Transport, overridden.Port, overridden.HttpPort, overridden.AuthenticationKey));
        Assert.Equal(Path.GetFullPath(DataDir), overridden.DataDirectory);
        // No --region was given, so the value from the file stays.
        Assert.Equal(Tarn.Protocol.SkeinRegions.Europe, overridden.Region);
    }

    /// <summary>
    /// Each row pairs arguments with a fragment of the error text they must cause; the rest of the
    /// message is free. Rows cover a missing or unknown command, a missing, repeated or
    /// out-of-range value, stray words, and suggestions for near misses.
    /// </summary>
    public static TheoryData<string[], string> BadArguments => new()
    {
        { [], "Name a command" },
        { ["launch"], "Unknown command 'launch'" },
        { ["serve", "--port", "70000"], "--port must be a whole number from 0 to 65535" },
        { ["serve", "--port"], "--port needs a value" },
        { ["serve", "--transport", "quic"], "--transport takes tcp or udp" },
        { ["serve", "--verbose"], "'serve' has no option --verbose" },
        { ["serve", "--port", "1", "--port", "2"], "--port is given more than once" },
        { ["serve", "now"], "'serve' does not take 'now'" },
        { ["accounts"], "accounts add, list, set, password or revoke" },
        { ["accounts", "remove", "ann"], "Unknown accounts command 'remove'" },
        { ["accounts", "add", "ann"], "give --password-stdin" },
        { ["accounts", "add", "ann", "--password", "hunter2hunter2"], "never given on the command line" },
        { ["accounts", "add", "--password-stdin"], "needs the account's NAME" },
        { ["accounts", "add", "a", "--password-stdin"], "3 to 20 characters" },
        { ["accounts", "add", "ann", "bob", "--password-stdin"], "takes one NAME" },
        { ["accounts", "add", "ann", "--group", "-1", "--password-stdin"], "--group must be a whole number from 0" },
        { ["accounts", "set", "ann"], "changes --moderator true|false, --group N" },
        { ["accounts", "set", "ann", "--moderator", "yes"], "--moderator takes true or false" },
        { ["accounts", "list", "--moderator"], "'accounts list' has no option --moderator" },

        // A mistyped command or option gets the near names, and the help of the command it was for.
        { ["srve"], "Unknown command 'srve': use serve, balancer or accounts. Did you mean serve?" },
        { ["serve", "--prot", "7000"], "'serve' has no option --prot. Did you mean --port?" },
        { ["accounts", "ad", "ann"], "Did you mean add?" },
        { ["accounts", "add", "--moderater", "ann", "--password-stdin"], "'accounts add' has no option --moderater. Did you mean --moderator?\nRun 'Tarn.Relay accounts add --help'" },
        { ["balancer", "--listen="], "--listen needs a value" },
        { ["serve", "--", "--port", "1"], "'serve' does not take '--'" },
    };

    /// <summary>
    /// Stdin offers a valid password, so a row that gets as far as reading it still fails because
    /// of its arguments and not for want of a password.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadArguments))]
    public async Task Bad_arguments_exit_with_2_and_say_what_is_wrong(string[] args, string message)
    {
        (int code, string output, string error) = await Run("long enough password\n", args);
        Assert.Equal(RelayCommandLine.BadArguments, code);
        // One row spans two lines and is written with "\n", so the platform's line endings are
        // evened out before comparing.
        Assert.Contains(message, error.ReplaceLineEndings("\n"), StringComparison.Ordinal);
        Assert.Empty(output);
        // One row gives a password as an argument. The refusal must not repeat it, since error
        // output often ends up in logs.
        Assert.DoesNotContain("hunter2", error, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(DataDir, "accounts.db")));
    }

    /// <summary>
    /// The first value is the command, the others are texts its help must show. An empty command
    /// stands for --help alone, and "help serve" must show the same as "serve --help".
    /// </summary>
    [Theory]
    [InlineData("", "serve", "balancer", "accounts", "Exit codes")]
    [InlineData("help", "serve", "balancer", "accounts", "Exit codes")]
    [InlineData("help serve", "--transport <tcp|udp>", "--http-port <N>", "--region <N>", "--postgres <CONNECTION>")]
    [InlineData("serve", "--transport <tcp|udp>", "--http-port <N>", "--region <N>", "--postgres <CONNECTION>")]
    [InlineData("balancer", "--port <N>", "--listen <ADDRESS>", "--config <FILE>", "default port 7070")]
    [InlineData("accounts", "add <NAME>", "list", "set <NAME>", "password <NAME>")]
    [InlineData("accounts add", "<NAME>", "--group <N>", "--moderator ", "--password-stdin")]
    [InlineData("accounts set", "<NAME>", "--moderator <true|false>", "--group <N>", "--data-dir <DIR>")]
    [InlineData("accounts password", "<NAME>", "--password-stdin", "--data-dir <DIR>", "--config <FILE>")]
    public async Task Every_command_has_its_own_help(string command, params string[] shown)
    {
        // Removing empty entries turns an empty command into an empty array, so only --help is
        // passed. A path that starts with "help" is run as it stands.
        string[] path = command.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        (int code, string output, string error) = await Run(string.Empty, path is ["help", ..] ? path : [.. path, "--help"]);
        Assert.Equal((0, string.Empty), (code, error));
        // Works out the usage line to look for: "help serve" gives "Tarn.Relay serve", while
        // "help" and the empty command leave "Tarn.Relay" once the trailing blank is cut.
        Assert.Contains($"Tarn.Relay {command.Replace("help", string.Empty, StringComparison.Ordinal).Trim()}".TrimEnd(), output, StringComparison.Ordinal);
        Assert.All(shown, text => Assert.Contains(text, output, StringComparison.Ordinal));
        Assert.False(Directory.Exists(DataDir));
    }

    [Fact]
    public async Task Accounts_are_added_from_a_password_on_stdin_listed_and_changed()
    {
        FastHashing();
        (int code, string output, string error) = await Run("first-password\nignored second line\n", "accounts", "add", "Ann Smith", "--group", "4", "--moderator", "--password-stdin", "--data-dir", DataDir);
        // Only the first line of stdin is the password. The Verify call at the end of this test
        // confirms that the second line did not become part of it.
        Assert.Equal((0, string.Empty), (code, error));
        Assert.Contains("Ann Smith (group 4, moderator)", output, StringComparison.Ordinal);
        Assert.DoesNotContain("first-password", output, StringComparison.Ordinal);

        await Run("bob-password\n", "accounts", "add", "bob", "--password-stdin", "--data-dir", DataDir);
        // The name is taken whatever its case, so the command is well formed but fails with 1, not
        // 2.
        Assert.Equal(1, (await Run("other-password\n", "accounts", "add", "ANN SMITH", "--password-stdin", "--data-dir", DataDir)).Code);

        // Ann Smith goes from group 4 to 2 and loses the moderator flag. The next command gives
        // bob only the flag, so his group stays 0.
        Assert.Equal(0, (await Run(string.Empty, "accounts", "set", "ann smith", "--moderator", "false", "--group", "2", "--data-dir", DataDir)).Code);
        Assert.Equal(0, (await Run(string.Empty, "accounts", "set", "bob", "--moderator", "true", "--data-dir", DataDir)).Code);
        Assert.Equal(1, (await Run(string.Empty, "accounts", "set", "nobody", "--group", "1", "--data-dir", DataDir)).Code);
        Assert.Equal(0, (await Run("second-password\n", "accounts", "password", "bob", "--password-stdin", "--data-dir", DataDir)).Code);

        (int listCode, string list, _) = await Run(string.Empty, "accounts", "list", "--data-dir", DataDir);
        Assert.Equal(0, listCode);
        // The word "moderator" is shown only for accounts that have the flag. TrimEntries also
        // removes the "\r" that Windows puts before each line break.
        Assert.Equal(["Ann Smith (group 2)", "bob (group 0, moderator)"], list.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

        // What the commands wrote is what a relay on that folder checks against.
        using IAccountStore store = AccountStoreFactory.Open(RelaySettingsFile.Load(null, DataDir));
        Assert.NotNull(store.Verify("ann smith", "first-password"));
        Assert.NotNull(store.Verify("bob", "second-password"));
        // Changing the password replaces the old one, which must stop working at once.
        Assert.Null(store.Verify("bob", "bob-password"));
    }

    [Theory]
    [InlineData("", "No password arrived")]
    [InlineData("short\n", "at least 8 characters")]
    public async Task A_missing_or_weak_password_on_stdin_adds_nothing(string input, string message)
    {
        FastHashing();
        (int code, _, string error) = await Run(input, "accounts", "add", "ann", "--password-stdin", "--data-dir", DataDir);
        // A bad password on stdin counts as bad input and gives 2, like a wrong option.
        Assert.Equal(RelayCommandLine.BadArguments, code);
        Assert.Contains(message, error, StringComparison.Ordinal);
        // The rejected password is the word "short" itself, so the message has to state its rule
        // without using that word.
        Assert.DoesNotContain("short", error.Replace("at least", string.Empty, StringComparison.Ordinal), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_named_settings_file_that_is_missing_or_damaged_stops_the_command_without_showing_its_secrets()
    {
        // A file named with --config must already exist. Only the default file in the data folder
        // is created when it is missing.
        Assert.Equal(1, (await Run(string.Empty, "serve", "--config", _folder.File("missing.json"))).Code);

        string config = _folder.File("damaged.json");
        // This is well-formed JSON with text where the port number belongs. The failure comes from
        // reading the value, and the report must not quote the key that stands beside it.
        File.WriteAllText(config, """{ "authenticationKey": "top secret key", "port": "not a number" }""");
        (int code, _, string error) = await Run(string.Empty, "serve", "--config", config);
        Assert.Equal(1, code);
        Assert.Contains("damaged", error, StringComparison.Ordinal);
        Assert.DoesNotContain("top secret key", error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Serve_logs_one_line_when_it_listens_and_returns_0_when_told_to_stop()
    {
        FastHashing();
        using var stop = new CancellationTokenSource();
        // Cancelling before the start avoids any waiting: serve still opens its ports, logs that
        // it listens, then sees the token and stops in order. Port 0 lets the system choose free
        // ports, so runs do not collide.
        stop.Cancel();
        (int code, _, string error) = await Run(string.Empty, stop.Token, "serve", "--port", "0", "--http-port", "0", "--auth-key", "a private key", "--data-dir", DataDir);
        Assert.Equal((0, string.Empty), (code, error));

        // Assert.Single fails on none and on two, so the relay must announce itself exactly once.
        string listening = Assert.Single(_loggers.Lines, line => line.Text.StartsWith("Relay listening", StringComparison.Ordinal)).Text;
        Assert.Contains("tcp on 0.0.0.0 port ", listening, StringComparison.Ordinal);
        Assert.Contains(Path.Combine(Path.GetFullPath(DataDir), "accounts.db"), listening, StringComparison.Ordinal);
        Assert.Contains(_loggers.Lines, line => line.Text == "Relay stopped");
        Assert.All(_loggers.Lines, line => Assert.DoesNotContain("a private key", line.Text, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Serve_on_a_port_in_use_exits_with_1()
    {
        FastHashing();
        // Port 0 has the system pick a free port, and the number can be read from LocalEndpoint
        // only after Start. The listener stays open until the test ends, so the relay cannot bind
        // to it.
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        int port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;
        // With two dollar signs only the doubled braces insert a value, and the single ones remain
        // JSON. The listen address has to be the loopback address held above for the two to clash.
        File.WriteAllText(_folder.File("loopback.json"), $$"""{ "listenAddress": "127.0.0.1", "port": {{port}}, "accounts": { "passwordIterations": 1 } }""");

        (int code, _, string error) = await Run(string.Empty, "serve", "--config", _folder.File("loopback.json"));
        Assert.Equal(1, code);
        Assert.Contains($"cannot listen on 127.0.0.1 port {port}", error, StringComparison.Ordinal);
    }
}
