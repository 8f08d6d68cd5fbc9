using Tarn.Engine;
using Tarn.Protocol;

namespace Tarn.Game.Tests;

/// <summary>
/// A world with a session object: the session manager with its login form fields and connecting
/// overlay, and a relay transport over a fake relay link. The test plays the relay and the web.
/// </summary>
public sealed class SessionFixture
{
    public const string AddressEndpoint = "https://web.test/Tarn/server";
    public const string Map = "Possessed School";

    public SessionFixture(int seed = 7, IPreferenceStorage? storage = null, Action<TarnNetworkManager>? configure = null)
    {
        World = new World(new WorldOptions { Name = "peer", Seed = seed, Http = Http, Platform = Platform, PreferenceStorage = storage });
        World.Scenes.Register(Map, 2, w => w.CreateObject("Floor"));
        _ = World.Input;
        _ = World.UI;
        Session = World.CreateObject("NetworkManager");
        Session.Tag = Tags.NetworkManager;
        Link = new FakeRelayLink();
        Transport = Session.AddComponent(new SkeinTransport
        {
            clientToServerTransport = Link,
            serverIP = "relay.test",
            connectOnAwake = false,
            authenticationKey = "Secret Auth Key",
        });

        var form = World.CreateObject("LoginForm", Session);
        Username = World.CreateObject("UsernameField", form).AddComponent<InputField>();
        Password = World.CreateObject("PasswordField", form).AddComponent(new InputField { ContentType = InputContentType.Password });
        var overlayObject = World.CreateObject("ConnectingOverlay", Session);
        Overlay = overlayObject.AddComponent<ClipAnimation>();
        Overlay.AddClip(new PropertyClip(TarnNetworkManager.ConnectingClip, loop: true).Animate(FloatCurve.Linear((0f, 0f), (0.3f, 1f)), _ => { }));
        Overlay.AddClip(new PropertyClip(TarnNetworkManager.ConnectingFadeClip, loop: true).Animate(FloatCurve.Linear((0f, 1f), (0.3f, 0f)), _ => { }));

        var manager = new TarnNetworkManager
        {
            SkeinTransport = Transport,
            usernameField = Username,
            passwordField = Password,
            loginMenuParent = form,
            connectingOverlay = Overlay,
            relayAddressSource = RelayAddressSource.Endpoint(AddressEndpoint),
            accountSite = "https://accounts.test/",
        };
        configure?.Invoke(manager);
        Manager = Session.AddComponent(manager);
        Transport.connectedToRelay += Manager.OnConnectedToRelay;
        Transport.disconnectedFromRelay += Manager.OnDisconnectedFromRelay;
        Transport.serverListUpdated += Manager.OnRefreshServerList;
        Transport.roomRefused += Manager.OnRoomRefused;
        Step();
    }

    public FakeHttp Http { get; } = new();

    public HeadlessPlatform Platform { get; } = new() { Version = "1.4.2" };

    public World World { get; }

    public SceneObject Session { get; }

    public FakeRelayLink Link { get; }

    public SkeinTransport Transport { get; }

    public TarnNetworkManager Manager { get; }

    public InputField Username { get; }

    public InputField Password { get; }

    public ClipAnimation Overlay { get; }

    public string ListUrl => Transport.RelayListUrl();

    /// <summary>The relay-address endpoint answers with this body.</summary>
    public void AnswerAddress(string body, int status = 200) =>
        Http.Answers[AddressEndpoint] = new HttpResult(status is >= 200 and < 300, status, System.Text.Encoding.UTF8.GetBytes(body), string.Empty);

    /// <summary>The relay's list endpoint answers with these rooms from now on.</summary>
    public void ListRooms(params Room[] rooms) => Http.Answer(ListUrl, RoomListText.ToCompressedText(rooms));

    /// <summary>The relay accepts the link and authenticates it (the transport then asks for a list).</summary>
    public void AcceptAndAuthenticate(int clientId = 5)
    {
        Link.Accept();
        Link.Deliver(RelayBytes.Op((byte)OpCodes.AuthenticationRequest).Build());
        Link.Deliver(RelayBytes.Op((byte)OpCodes.Authenticated).Int(clientId).Build());
    }

    /// <summary>Types the credentials, presses log-in and lets the address fetch finish.</summary>
    public void LogIn(string user = "mara", string password = "pa55")
    {
        AnswerAddress("relay.test");
        Username.Text = user;
        Password.Text = password;
        Manager.LoginToRelay();
        Step(0.1f);
    }

    /// <summary>Logs in, connects, authenticates and takes the first list.</summary>
    public void Connected(params Room[] rooms)
    {
        ListRooms(rooms);
        LogIn();
        AcceptAndAuthenticate();
        Step(0.1f);
    }

    public void Step(float seconds = 1f / 60)
    {
        var frames = Math.Max(1, (int)MathF.Round(seconds * 60f));
        for (var i = 0; i < frames; i++)
        {
            World.Step(1f / 60);
        }
    }

    /// <summary>Steps until the condition holds, for at most the given game time.</summary>
    public bool StepUntil(Func<bool> condition, float seconds = 10f)
    {
        for (var t = 0f; t < seconds; t += 1f / 60)
        {
            if (condition())
            {
                return true;
            }

            World.Step(1f / 60);
        }

        return condition();
    }

    public int Requests(string url) => Http.Requests.Count(r => r.Url == url);

    /// <summary>The relay opcodes the transport has sent, in order.</summary>
    public List<OpCodes> SentOps() => Link.Sent.Select(s => (OpCodes)s.Bytes[0]).Where(o => (byte)o != 200).ToList();

    public static Room WorldRoom(string name, string id, int players = 1, string data = Map + "|1.4.2|1") => new()
    {
        serverName = name,
        serverId = id,
        serverData = data,
        maxPlayers = 100,
        currentPlayers = players,
    };
}
