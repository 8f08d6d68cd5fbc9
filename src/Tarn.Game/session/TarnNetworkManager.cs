using System.Globalization;
using Tarn.Engine;
using Tarn.Net;

namespace Tarn.Game;

/// <summary>
/// The program's one session object: the network manager specialised for play over the relay.
/// It holds the login form, learns the relay's address, connects and re-connects to the relay,
/// joins or hosts the room of an open world, and reacts to the connection and scene-change
/// notifications. It lives on the object tagged "NetworkManager" beside its relay transport and
/// survives scene loads until the world's exit to the menu destroys it.
/// </summary>
public sealed partial class TarnNetworkManager : NetworkManager
{
    /// <summary>Seconds without a relay connection, while logged in, before the next attempt.</summary>
    public const float RetrySeconds = 5f;

    /// <summary>The longest random wait before an automatic re-join asks for its list.</summary>
    public const float RandomDelaySeconds = 0.25f;

    public const string ConnectingClip = "Connecting";
    public const string ConnectingFadeClip = "ConnectingFade";

    // References set by the session object's template.
    public SkeinTransport? SkeinTransport;
    public ClipAnimation? connectingOverlay;
    public SceneObject? loginMenuParent;
    public InputField? usernameField;
    public InputField? passwordField;

    public string version = "0";
    public bool gettingLatest;
    public string ipAddress = string.Empty;
    public bool credentialsReady;
    public IWorldMechanics? mechanics;
    public bool automaticallyConnect;
    public float retryConnect;
    public bool preventOnDisconnect;
    public bool requestingToJoin;
    public bool connectedToRelay;
    public bool serverListReady;
    public bool lobbyServerListReady;
    public int totalPlayers;
    public bool teleportToAnotherLocation;

    // Settings of the outside endpoints.
    public RelayAddressSource relayAddressSource = RelayAddressSource.Endpoint(string.Empty);

    /// <summary>The account site's address (scheme, host and port), for the lost-password and registration pages.</summary>
    public string accountSite = string.Empty;

    public override void OnCreate()
    {
        base.OnCreate();

        // The relay transport carries the rooms; the inner transport beside it is only its link.
        Transport = SkeinTransport ?? Transport;
        version = World.Platform.Version;
    }

    public override void OnEnable() => connectingOverlay?.Owner.SetActive(true);

    public override void OnStart()
    {
        var prefs = World.Preferences;
        prefs.SetString(PreferenceKeys.PlayerName, "Player " + World.Random.Range(0, 999).ToString(CultureInfo.InvariantCulture));
        if (!prefs.HasKey(PreferenceKeys.SafetyHelmet))
        {
            prefs.SetInt(PreferenceKeys.SafetyHelmet, 1);
            prefs.SetString(PreferenceKeys.Hat, PreferenceKeys.SafetyHelmet);
            prefs.SetFloat(PreferenceKeys.FurColorR, 1f);
            prefs.SetFloat(PreferenceKeys.FurColorG, 0f);
            prefs.SetFloat(PreferenceKeys.FurColorB, 0f);
        }

        RememberedLogin.Fill(prefs, usernameField, passwordField);
    }

    public override void OnUpdate()
    {
        if (preventOnDisconnect)
        {
            return;
        }

        loginMenuParent?.SetActive(!credentialsReady);
        if (_worldJoinPending && InOpenWorld)
        {
            _worldJoinPending = false;
        }

        if (SkeinTransport is { HasOpenRoom: true })
        {
            _hostRefusals = 0;
        }

        if (connectedToRelay)
        {
            if (!HasMechanics && World.FindWithTag(Tags.Mechanics)?.GetComponent<IWorldMechanics>() is { } found)
            {
                mechanics = found;
            }

            if (automaticallyConnect)
            {
                automaticallyConnect = false;

                // A list that arrives while a join runs, or while this program is already in a
                // room, asks for nothing: re-joining then would host or join a second time.
                if (!requestingToJoin && !IsClient && !IsServer)
                {
                    JoinOpenWorld(true, World.Preferences.GetString(PreferenceKeys.WorldName));
                }
            }
        }
        else if (credentialsReady)
        {
            retryConnect += World.Time.DeltaTime;
            if (retryConnect > RetrySeconds)
            {
                ConnectToRelay();
                retryConnect = 0f;
            }
        }
    }

    /// <summary>
    /// Leaves the room and the relay because the program is quitting: a host ends its room (its
    /// members are told it has gone), a member leaves it, and the relay link is closed after what
    /// is queued has been sent. Nothing re-joins afterwards.
    /// </summary>
    public void LeaveForQuit()
    {
        preventOnDisconnect = true;
        automaticallyConnect = false;
        _worldJoinPending = false;
        credentialsReady = false;
        if (IsServer)
        {
            World.Log.Info("Quitting: closing the hosted room.");
            StopHost();
        }
        else if (IsClient)
        {
            World.Log.Info("Quitting: leaving the room.");
            StopClient();
        }

        SkeinTransport?.DisconnectFromRelay();
    }

    /// <summary>Whether the current world's game manager is known and still exists.</summary>
    public bool HasMechanics => mechanics is { IsDestroyed: false };

    private bool InOpenWorld => HasMechanics && mechanics!.CurrentGameMode == GameMode.OPEN_WORLD;

    private void PlayOverlay(string clip) => connectingOverlay?.Play(clip);
}
