using Tarn.Engine;
using Tarn.Net;

namespace Tarn.Game;

/// <summary>
/// The in-world chat, a networked object of the world scene owned by the host. The "Chat" button
/// opens the field; a finished line goes to the host as <c>RequestMessage</c>, the host checks the
/// sender and relays it to every client as <c>SendMessage</c>, and each client filters it and shows
/// it in the chat list, with the sender's name in its group colour, and as a bubble over the
/// sender's character when that is near the camera. Texts travel unfiltered.
/// </summary>
public sealed partial class ChatSystem : NetworkComponent
{
    /// <summary>Most UTF-16 code units in one line.</summary>
    public const int CharacterLimit = 80;

    /// <summary>A speaker at this distance from the camera or further gets no bubble.</summary>
    public const float BubbleRange = 30f;

    public const float LineSeconds = 15f;

    public const float BubbleSeconds = 6f;

    public InputField? inputField;

    /// <summary>One chat line, with the texts "PlayerName" and "ChatText"; its copies go under its parent.</summary>
    public SceneObject? chatFieldTemplate;

    /// <summary>One speech bubble, anchored over its speaker, with its text at "Box/Text".</summary>
    public SceneObject? worldMessageTemplate;

    /// <summary>The profanity filter; the world's own, taken when the first line arrives.</summary>
    public Censor? censor;

    /// <summary>Name colour by account group id.</summary>
    public Color[] groupIDColor = GroupColors.Table();

    /// <summary>The local player's account, once its per-connection object exists.</summary>
    public PlayerAccountInfo? playerAccount;

    public bool isChatting;

    private RemoteCall<int, string, int, bool> _requestMessage = null!;
    private RemoteCall<int, string, int, bool> _sendMessage = null!;
    private ChatFloodGate? _floodGate;

    /// <summary>On each client, for every line it is sent: the sender's name and the filtered text, as a player reads them.</summary>
    public event Action<string, string>? messageShown;

    public override void OnCreate()
    {
        _requestMessage = RegisterCommand<int, string, int, bool>("RequestMessage", OnRequestMessage, requiresOwner: false);
        _sendMessage = RegisterBroadcast<int, string, int, bool>("SendMessage", OnSendMessage);
        if (inputField is not null)
        {
            inputField.CharacterLimit = CharacterLimit;
            inputField.EditEnded += _ => FinishChat();
        }
    }

    public override void OnUpdate()
    {
        if (playerAccount is null && World.FindWithTag(Tags.PlayerData) is { } playerData)
        {
            playerAccount = playerData.GetComponent<PlayerAccountInfo>();
            return;
        }

        if (inputField is { Owner: var fieldObject })
        {
            if (fieldObject.ActiveSelf != isChatting)
            {
                fieldObject.SetActive(isChatting);
            }

            if (isChatting && fieldObject.ActiveInHierarchy && !inputField.IsFocused)
            {
                inputField.Interactable = true;
                inputField.ActivateInputField();
            }
        }

        if (World.GameInput.GetButtonDown(GameButtons.Chat) && World.FindWithTag(Tags.Menu) is null)
        {
            isChatting = true;
        }
    }

    /// <summary>The end of an edit in the chat field: sends the line if there is one and the account is known, then closes the field.</summary>
    public void FinishChat()
    {
        var text = inputField?.Text ?? string.Empty;
        var actorID = World.FindWithTag(Tags.PlayerData)?.GetComponent<PlayerData>()?.playerActor is { NetId: var id and > 0 } ? (int)id : -1;
        if (text.Length > 0 && playerAccount is { playerClientID: > 0 } account)
        {
            RequestMessage(account.playerClientID, text, actorID, false);
        }

        isChatting = false;
        if (inputField is not null)
        {
            inputField.SetTextWithoutNotify(string.Empty);
            inputField.DeactivateInputField();
            inputField.Interactable = false;
            inputField.Owner.SetActive(false);
        }
    }

    /// <summary>Finishes a line as if it had been typed into the chat field (bots have no keyboard).</summary>
    public void Say(string text)
    {
        inputField?.SetTextWithoutNotify(text);
        FinishChat();
    }

    /// <summary>Sends a line to the host. Any client may call it on the host's chat object; the host checks the sender.</summary>
    public void RequestMessage(int clientID, string text, int actorID, bool hideInChatBox) =>
        _requestMessage.Send(clientID, text, actorID, hideInChatBox);
}
