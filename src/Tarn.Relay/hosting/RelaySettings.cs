using Tarn.Protocol;

namespace Tarn.Relay;

/// <summary>
/// Everything a relay runs with: the settings file (relay.json) in JSON form, overridden by the
/// command line. A new instance holds the defaults. The authentication key, the certificate
/// password and the PostgreSQL connection string are secrets and never reach a log.
/// </summary>
public sealed class RelaySettings
{
    /// <summary>The shortest balancer secret a relay or a balancer runs with.</summary>
    public const int BalancerSecretMinLength = 16;

    /// <summary>The key the game's relay transport uses unless it is configured otherwise.</summary>
    public const string DefaultAuthenticationKey = "Secret Auth Key";

    /// <summary>"tcp" (frames over TCP, optionally TLS) or "udp" (reliable UDP).</summary>
    public string Transport { get; set; } = "tcp";

    /// <summary>The relay port; 0 picks a free one.</summary>
    public int Port { get; set; } = 7777;

    /// <summary>The port of the relay's HTTP endpoints (room lists, relay address, news, account pages); 0 picks a free one.</summary>
    public int HttpPort { get; set; } = 8080;

    /// <summary>The local address to listen on: "0.0.0.0" for every IPv4 interface, "::" for both families.</summary>
    public string ListenAddress { get; set; } = "0.0.0.0";

    /// <summary>The address that room lists give players to reach this relay; empty uses the machine's host name.</summary>
    public string PublicAddress { get; set; } = string.Empty;

    /// <summary>The region that room lists report for this relay.</summary>
    public SkeinRegions Region { get; set; } = SkeinRegions.Any;

    /// <summary>Where the relay keeps its files; relative paths are from the working directory. Empty: see <see cref="RelaySettingsFile"/>.</summary>
    public string DataDirectory { get; set; } = string.Empty;

    public string AuthenticationKey { get; set; } = DefaultAuthenticationKey;

    /// <summary>Whether the bare key logs in as a guest.</summary>
    public bool AllowGuests { get; set; } = true;

    /// <summary>Whether a user name the store does not know is registered with the password it came with.</summary>
    public bool RegisterUnknownUsers { get; set; }

    /// <summary>A PKCS#12 file with the certificate and its private key: TCP then speaks TLS. Relative to the data directory.</summary>
    public string? TlsCertificatePath { get; set; }

    public string? TlsCertificatePassword { get; set; }

    public AccountStoreSettings Accounts { get; set; } = new();

    public RelayLimits Limits { get; set; } = new();

    public WebSettings Web { get; set; } = new();

    public BalancerSettings Balancer { get; set; } = new();

    /// <summary>Seconds between status lines in the log; 0 writes none.</summary>
    public double StatusIntervalSeconds { get; set; } = 60;

    /// <summary>Seconds a stopping relay keeps running after it told every member that its room has gone, so the transport can deliver that.</summary>
    public double ShutdownGraceSeconds { get; set; } = 0.5;

    /// <summary>
    /// The UDP port on which clients register for direct connections between players (0 picks a
    /// free one); unset, the relay offers no direct connections and carries every room's traffic.
    /// </summary>
    public int? NatPunchPort { get; set; }

    /// <summary>
    /// Settings for a relay that the game starts in-process: a free port on the loopback
    /// interface, guests allowed, unknown users registered, accounts in the given folder (in
    /// memory when it is null), no caps per client address.
    /// </summary>
    public static RelaySettings Embedded(string? dataDirectory = null, string authenticationKey = DefaultAuthenticationKey) => new()
    {
        Port = 0,
        HttpPort = 0,
        ListenAddress = "127.0.0.1",
        PublicAddress = "127.0.0.1",
        AuthenticationKey = authenticationKey,
        AllowGuests = true,
        RegisterUnknownUsers = true,
        DataDirectory = dataDirectory ?? string.Empty,
        Accounts = new AccountStoreSettings { SqliteFile = dataDirectory is null ? string.Empty : "accounts.db" },
        ShutdownGraceSeconds = 0.2,

        // It listens on the loopback interface: every player comes from this one machine.
        Limits = new RelayLimits { MaxConnectionsPerAddress = 0, MaxGuestsPerAddress = 0, LoginFailuresPerAddress = 0, MaxWaitingLoginsPerAddress = 256 },
        Web = new WebSettings { MaxConnectionsPerAddress = 0 },
    };

    /// <summary>What is wrong with these settings, one line each; empty when they can be run.</summary>
    public List<string> Problems()
    {
        var problems = new List<string>();
        if (Transport is not ("tcp" or "udp"))
        {
            problems.Add($"transport must be tcp or udp, not '{Transport}'.");
        }

        if (NatPunchPort is < 0 or > 65535)
        {
            problems.Add($"natPunchPort must be from 0 to 65535, not {NatPunchPort}.");
        }

        if (Port is < 0 or > 65535)
        {
            problems.Add($"port must be from 0 to 65535, not {Port}.");
        }

        if (HttpPort is < 0 or > 65535)
        {
            problems.Add($"httpPort must be from 0 to 65535, not {HttpPort}.");
        }

        if (!System.Net.IPAddress.TryParse(ListenAddress, out _))
        {
            problems.Add($"listenAddress must be an IP address, not '{ListenAddress}'.");
        }

        if (string.IsNullOrEmpty(AuthenticationKey))
        {
            problems.Add("authenticationKey must not be empty.");
        }

        if (!Enum.IsDefined(Region))
        {
            problems.Add($"region {(int)Region} is not a region.");
        }

        if (TlsCertificatePath is { Length: > 0 } && Transport != "tcp")
        {
            problems.Add("tlsCertificatePath needs the tcp transport.");
        }

        Accounts ??= new AccountStoreSettings();
        if (Accounts.PasswordIterations is < 1 or > PasswordHasher.MaxIterations)
        {
            problems.Add($"accounts.passwordIterations must be from 1 to {PasswordHasher.MaxIterations}.");
        }

        Web ??= new WebSettings();
        CheckPositive(problems, "web.maxNewsBytes", Web.MaxNewsBytes);
        CheckPositive(problems, "web.maxNewsPictureBytes", Web.MaxNewsPictureBytes);
        if (Web.NewsPictureFile is { Length: > 0 } picture && (Path.IsPathRooted(picture) || picture.Split('/', '\\').Contains("..")))
        {
            problems.Add("web.newsPictureFile must be a path inside the data directory.");
        }

        CheckPositive(problems, "web.registrationsPerAddress", Web.RegistrationsPerAddress);
        CheckPositive(problems, "web.requestHeadersTimeoutSeconds", Web.RequestHeadersTimeoutSeconds);
        if (Web.MaxConnectionsPerAddress < 0)
        {
            problems.Add("web.maxConnectionsPerAddress must not be negative (0 turns the cap off).");
        }

        CheckPositive(problems, "web.registrationWindowSeconds", Web.RegistrationWindowSeconds);
        if (Web.NewsFile is { Length: > 0 } news && (Path.IsPathRooted(news) || news.Split('/', '\\').Contains("..")))
        {
            problems.Add("web.newsFile must be a path inside the data directory.");
        }

        Balancer ??= new BalancerSettings();
        if (Balancer.Url is { Length: > 0 } url &&
            (!Uri.TryCreate(url, UriKind.Absolute, out Uri? balancer) || balancer.Scheme is not ("http" or "https") || balancer.PathAndQuery != "/"))
        {
            problems.Add("balancer.url must be http://HOST:PORT or https://HOST:PORT.");
        }

        if (Balancer.Url is { Length: > 0 } && Balancer.Secret.Length < BalancerSecretMinLength)
        {
            problems.Add($"balancer.secret must hold at least {BalancerSecretMinLength} characters to report to a balancer (or set {BalancerSettings.SecretVariable}).");
        }

        CheckPositive(problems, "balancer.reportIntervalSeconds", Balancer.ReportIntervalSeconds);
        CheckPositive(problems, "balancer.relayTimeoutSeconds", Balancer.RelayTimeoutSeconds);
        CheckPositive(problems, "balancer.maxReportBytes", Balancer.MaxReportBytes);
        if (Balancer.Port is < 0 or > 65535)
        {
            problems.Add($"balancer.port must be from 0 to 65535, not {Balancer.Port}.");
        }

        Limits ??= new RelayLimits();
        CheckPositive(problems, "limits.maxMessageBytes", Limits.MaxMessageBytes);
        CheckPositive(problems, "limits.messagesPerSecond", Limits.MessagesPerSecond);
        CheckPositive(problems, "limits.messageBurst", Limits.MessageBurst);
        CheckPositive(problems, "limits.bytesPerSecond", Limits.BytesPerSecond);
        CheckPositive(problems, "limits.roomsPerMinute", Limits.RoomsPerMinute);
        CheckPositive(problems, "limits.maxPlayersPerRoom", Limits.MaxPlayersPerRoom);
        CheckPositive(problems, "limits.idleTimeoutSeconds", Limits.IdleTimeoutSeconds);
        CheckPositive(problems, "limits.authenticationTimeoutSeconds", Limits.AuthenticationTimeoutSeconds);
        if (Limits.MaxConnectionsPerAddress < 0 || Limits.MaxGuestsPerAddress < 0 || Limits.LoginFailuresPerAccount < 0 || Limits.LoginFailuresPerAddress < 0)
        {
            problems.Add("limits.maxConnectionsPerAddress, limits.maxGuestsPerAddress, limits.loginFailuresPerAccount and limits.loginFailuresPerAddress must not be negative (0 turns one off).");
        }

        CheckPositive(problems, "limits.accountLockoutSeconds", Limits.AccountLockoutSeconds);
        CheckPositive(problems, "limits.addressLockoutSeconds", Limits.AddressLockoutSeconds);
        CheckPositive(problems, "limits.maxWaitingLoginsPerAddress", Limits.MaxWaitingLoginsPerAddress);

        if (Limits.RefusalDelaySeconds < 0 || StatusIntervalSeconds < 0 || ShutdownGraceSeconds < 0)
        {
            problems.Add("limits.refusalDelaySeconds, statusIntervalSeconds and shutdownGraceSeconds must not be negative.");
        }

        return problems;
    }

    /// <summary>The back-off after failed log-ins, from these settings.</summary>
    public LoginThrottle ToLoginThrottle(TimeProvider? time = null) => new(
        Limits.LoginFailuresPerAccount,
        TimeSpan.FromSeconds(Limits.AccountLockoutSeconds),
        Limits.LoginFailuresPerAddress,
        TimeSpan.FromSeconds(Limits.AddressLockoutSeconds),
        time);

    /// <summary>The relay's options for its room core, from these settings.</summary>
    public RelayServerOptions ToServerOptions(int boundPort, int? boundHttpPort = null) => new()
    {
        Address = new RelayAddress
        {
            address = PublicAddress is { Length: > 0 } publicAddress ? publicAddress : System.Net.Dns.GetHostName(),
            port = (ushort)boundPort,
            endpointPort = (ushort)(boundHttpPort ?? HttpPort),
            serverRegion = Region,
        },
        IdleTimeout = TimeSpan.FromSeconds(Limits.IdleTimeoutSeconds),
        AuthenticationTimeout = TimeSpan.FromSeconds(Limits.AuthenticationTimeoutSeconds),
        RefusalDelay = TimeSpan.FromSeconds(Limits.RefusalDelaySeconds),
        MaxPlayersPerRoom = Limits.MaxPlayersPerRoom,
        MaxMessageBytes = Limits.MaxMessageBytes,
        MessagesPerSecond = Limits.MessagesPerSecond,
        MessageBurst = Limits.MessageBurst,
        BytesPerSecond = Limits.BytesPerSecond,
        RoomsPerMinute = Limits.RoomsPerMinute,
        MaxConnectionsPerAddress = Limits.MaxConnectionsPerAddress,
        MaxGuestsPerAddress = Limits.MaxGuestsPerAddress,
        StatusInterval = TimeSpan.FromSeconds(StatusIntervalSeconds),
        ShutdownGrace = TimeSpan.FromSeconds(ShutdownGraceSeconds),
        NatPunchPort = NatPunchPort,
        NatPunchAddress = ListenAddress,
    };

    private static void CheckPositive(List<string> problems, string name, double value)
    {
        if (value <= 0)
        {
            problems.Add($"{name} must be greater than 0.");
        }
    }
}
