using System.Globalization;
using Tarn.Engine;
using Tarn.Protocol;

namespace Tarn.Game;

/// <summary>Logging in and the relay link: the address fetch, the credentials, the relay's events and the account pages.</summary>
public sealed partial class TarnNetworkManager
{
    public const string LostPasswordPath = "/main/member.php?action=lostpw";
    public const string RegisterPath = "/main/member.php?action=register";

    private bool _fetchingToken;

    /// <summary>Connects with the login form's credentials, fetching the relay's address first when it is not known.</summary>
    public void ConnectToRelay()
    {
        if (SkeinTransport is null)
        {
            World.Log.Warning("The session object has no relay transport to connect with.");
            return;
        }

        if (ipAddress.Length > 0)
        {
            SetCredentials();
            SkeinTransport.ConnectToRelay();
        }
        else if (!gettingLatest)
        {
            gettingLatest = true;
            StartSequence(FetchRelayAddress());
        }
    }

    /// <summary>Bound to the login button.</summary>
    public void LoginToRelay()
    {
        RememberedLogin.Store(World.Preferences, usernameField?.Text ?? string.Empty, passwordField?.Text ?? string.Empty);
        retryConnect = 0f;
        ConnectToRelay();
        credentialsReady = true;
    }

    /// <summary>Bound to the login form's cancel button.</summary>
    public void CancelLoginToRelay() => credentialsReady = false;

    public void ForgotPassword() => OpenAccountPage(LostPasswordPath);

    public void CreateAccount() => OpenAccountPage(RegisterPath);

    /// <summary>Bound to the relay transport's connectedToRelay.</summary>
    public void OnConnectedToRelay()
    {
        PlayOverlay(ConnectingFadeClip);
        connectedToRelay = true;
        World.Log.Info("Connected to relay!");

        // A log-in with a password trades it for a token to remember (either login form's).
        if (!_fetchingToken && SkeinTransport is not null && RememberedLogin.PasswordLogin(SkeinTransport.authenticationCredentials) is { } login && accountSite.Length > 0)
        {
            _fetchingToken = true;
            StartSequence(FetchLoginToken(SkeinTransport.authenticationCredentials, login.UserName));
        }
    }

    /// <summary>Bound to the relay transport's disconnectedFromRelay.</summary>
    public void OnDisconnectedFromRelay()
    {
        PlayOverlay(ConnectingClip);
        connectedToRelay = false;
        _refusedRoomId = null;
        World.Log.Info("Disconnected from relay!");

        // The relay ends the rooms of a link it loses, so a host's room is gone with the link.
        // Stopping the host here lets the re-join host or join again once the relay is back.
        if (IsServer && !preventOnDisconnect)
        {
            StopHost();
        }
    }

    /// <summary>Bound to the relay transport's serverListUpdated.</summary>
    public void OnRefreshServerList()
    {
        serverListReady = true;
        World.Log.Info("Refreshed server list!");
        automaticallyConnect = InOpenWorld || _worldJoinPending;
        var players = 1;
        foreach (var room in SkeinTransport?.relayServerList ?? [])
        {
            players += room.currentPlayers;
        }

        totalPlayers = players;
        lobbyServerListReady = true;
        ExplainRefusedJoin();
    }

    /// <summary>Stores the credentials text built from the transport's key and the login form's fields.</summary>
    private void SetCredentials()
    {
        if (SkeinTransport is not null)
        {
            SkeinTransport.authenticationCredentials = CredentialsText.Build(
                SkeinTransport.authenticationKey, usernameField?.Text ?? string.Empty, passwordField?.Text ?? string.Empty);
        }
    }

    private IEnumerator<Wait?> FetchRelayAddress()
    {
        string? address;
        if (relayAddressSource.FixedAddress is { } fixedAddress)
        {
            address = fixedAddress.Length > 0 ? fixedAddress : null;
        }
        else
        {
            var request = World.Http.Get(relayAddressSource.EndpointUrl ?? string.Empty);
            yield return request;
            address = RelayAddressSource.ReadAnswer(request.Succeeded, request.StatusCode, request.Text);
            if (address is null)
            {
                // The answer is not a host name (an error page, HTML, a URL, nothing at all): there
                // is nothing to connect to, and the retry fetches again.
                var status = request.StatusCode.ToString(CultureInfo.InvariantCulture);
                World.Log.Warning($"The relay address endpoint gave no relay address (status {status}); trying again in {RetrySeconds:0} seconds.");
            }
        }

        if (address is not null && SkeinTransport is not null)
        {
            ipAddress = address;
            World.Log.Info($"The relay's address is {ipAddress}.");
            SkeinTransport.serverIP = ipAddress;
            SetCredentials();
            SkeinTransport.ConnectToRelay();
        }

        gettingLatest = false;
    }

    /// <summary>Asks the relay's web port for a log-in token with the credentials that just logged in, and remembers it in place of the password.</summary>
    private IEnumerator<Wait?> FetchLoginToken(string credentials, string userName)
    {
        // Only once the relay has taken the password: the link is up before it is checked.
        var transport = SkeinTransport;
        yield return Wait.Until(() => transport is null || transport.IsAuthenticated() || !connectedToRelay);
        if (transport is null || !transport.IsAuthenticated() || transport.authenticationCredentials != credentials)
        {
            _fetchingToken = false;
            yield break;
        }

        var request = World.Http.Post(accountSite.TrimEnd('/') + LoginToken.Path, RememberedLogin.RequestBody(credentials), "application/json", maxBodyBytes: 1024);
        yield return request;
        _fetchingToken = false;
        if (RememberedLogin.ReadToken(request.Succeeded, request.Text) is not { } token)
        {
            var status = request.StatusCode.ToString(CultureInfo.InvariantCulture);
            World.Log.Warning($"The relay gave no log-in token (status {status}); the password is not remembered.");
            yield break;
        }

        var prefs = World.Preferences;
        prefs.SetString(PreferenceKeys.Username, userName);
        prefs.SetString(PreferenceKeys.LoginToken, token);
        prefs.DeleteKey(PreferenceKeys.Password);
        prefs.Save();

        // The next connection of this run logs in with the token too.
        if (passwordField is not null && usernameField?.Text == userName)
        {
            passwordField.Text = token;
        }

        World.Log.Info("The relay gave a log-in token: the game remembers it, not the password.");
    }

    private void OpenAccountPage(string path)
    {
        if (accountSite.Length == 0)
        {
            World.Log.Warning("No account site is set.");
            return;
        }

        WebPage.Open(World, accountSite.TrimEnd('/') + path);
    }

    private void RequestServerList() => SkeinTransport?.RequestServerList(SkeinRegions.Any);
}
