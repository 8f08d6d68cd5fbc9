/*
 * Assembles the session object in code and returns it as a template. Build creates the relay
 * transport first, hands it to a new TarnNetworkManager, and subscribes the manager to the
 * transport's events. The helper methods then build the curtain, login form and notice under one
 * canvas. References run both ways: buttons call the manager, while the manager receives the
 * curtain's animation and the login fields, so it must exist before the curtain and the form are
 * built.
 */
using System.Numerics;
using Tarn.Engine;
using Tarn.Net;

namespace Tarn.Game;

/// <summary>
/// The session object's template: the session manager, the relay transport and its link, the
/// networked templates every peer registers, the connecting curtain and the login form. The main
/// menu copies it when no session object exists; the copy survives scene loads.
/// </summary>
public static class SessionTemplate
{
    public const string Name = "NetworkManager";

    public static SceneObject Build(World world, SessionSettings settings)
    {
        var template = world.CreateTemplate(Name);
        template.Tag = Tags.NetworkManager;
        // The with expression changes a copy, so the caller's settings keep their own value while
        // this link has ConnectOnCreate off whatever they say.
        var transport = RelayLink.Attach(template, settings.Link with { ConnectOnCreate = false });

        // One actor template serves twice: it goes into the player data template and into
        // SpawnTemplates below. Building a second one would leave the two referring to different
        // objects.
        var actorTemplate = ActorTemplates.BuildActor(world, EquipmentCatalogue.Build(world));
        var manager = new TarnNetworkManager
        {
            SkeinTransport = transport,
            relayAddressSource = settings.AddressSource,
            accountSite = settings.AccountSite,
            PlayerTemplate = ActorTemplates.BuildPlayerData(world, actorTemplate, ActorTemplates.BuildPlayer(world)),
        };
        manager.SpawnTemplates.Add(actorTemplate);
        // Attached only after its transport, addresses and templates are set, so the component
        // joins the object already configured.
        template.AddComponent(manager);
        transport.connectedToRelay += manager.OnConnectedToRelay;
        transport.disconnectedFromRelay += manager.OnDisconnectedFromRelay;
        transport.serverListUpdated += manager.OnRefreshServerList;
        transport.roomRefused += manager.OnRoomRefused;
        transport.roomClosed += manager.OnRoomClosedByRelay;

        var canvasObject = world.CreateObject("SessionCanvas", template);
        canvasObject.AddComponent<Canvas>().SortOrder = 50;
        canvasObject.AddComponent<RectTransform>().Stretch();
        BuildCurtain(world, canvasObject, manager);
        BuildLoginForm(world, canvasObject, manager);
        // Comes last, after the curtain and the form among the canvas's children, as the notice is
        // meant to lie over them.
        BuildNotice(world, canvasObject);
        return template;
    }

    /// <summary>A dark curtain over everything while the relay or a world is out of reach; its clips show and fade it.</summary>
    private static void BuildCurtain(World world, SceneObject canvas, TarnNetworkManager manager)
    {
        var curtain = world.CreateObject("ConnectingOverlay", canvas);
        curtain.AddComponent<RectTransform>().Stretch();
        var group = curtain.AddComponent<CanvasGroup>();
        var shade = curtain.AddComponent<UIImage>();
        shade.Color = Palette.Curtain;

        var label = MenuStyle.Anchored(world, curtain, "Connecting", new Vector2(0.5f, 0.5f), new Vector2(0f, 200f), new Vector2(900f, 70f)).AddComponent<UIText>();
        label.Text = "CONNECTING";
        label.Bold = true;
        label.FontSize = UISizes.Banner;
        label.LetterSpacing = 12f;
        label.Alignment = TextAlignment.Center;
        label.Color = Palette.Ink;

        // The row is a child of the label, so it belongs to the message object handed to the
        // curtain logic below. Dots 16 wide at 0, 40 and 80 span 96, the row's width, and the
        // offset of -48 centres it.
        var dots = world.CreateObject("Dots", label.Owner);
        dots.AddComponent<RectTransform>().AnchorAt(new Vector2(0.5f, 1f), new Vector2(-48f, 14f), new Vector2(96f, 16f));
        var dotImages = new List<UIImage>();
        for (var i = 0; i < 3; i++)
        {
            var dot = MenuStyle.Element(world, dots, "Dot" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(i * 40f, 0f), new Vector2(16f, 16f)).AddComponent<UIImage>();
            dot.Color = Palette.Accent;
            // Half the dot's size of 16, which rounds the square into a circle.
            dot.CornerRadius = 8f;
            dotImages.Add(dot);
        }

        var status = MenuStyle.Anchored(world, curtain, "Status", new Vector2(0.5f, 0.5f), new Vector2(0f, 290f), new Vector2(900f, 40f)).AddComponent<UIText>();
        status.FontSize = UISizes.Body;
        status.Alignment = TextAlignment.Center;
        status.Color = Palette.Muted;

        var cancel = MenuStyle.Button(world, MenuStyle.Anchored(world, curtain, "CancelRoot", new Vector2(0.5f, 0.5f), new Vector2(0f, 380f), new Vector2(260f, 64f)), "CancelButton", Vector2.Zero, new Vector2(260f, 64f), "CANCEL");
        cancel.Clicked += manager.CancelConnecting;

        var curtainLogic = curtain.AddComponent<ConnectingCurtain>();
        curtainLogic.networkManager = manager;
        curtainLogic.group = group;
        curtainLogic.statusText = status;
        // The logic receives the button's parent object, not the button's own.
        curtainLogic.cancelButton = cancel.Owner.Parent;
        curtainLogic.message = label.Owner;
        curtainLogic.dots = dotImages;

        // The curtain's clips work on whichever copy plays them: each setter finds the group on its target.
        var animation = curtain.AddComponent<ClipAnimation>();
        // Alpha rises from 0 to 1 by time 0.35.
        animation.AddClip(new PropertyClip(TarnNetworkManager.ConnectingClip)
            .Animate(FloatCurve.Smooth((0f, 0f), (0.35f, 1f)), SetAlpha));
        // Alpha holds at 1 until 0.2 and then falls to 0 at 0.8, so the curtain stays fully
        // visible for a moment before it fades.
        animation.AddClip(new PropertyClip(TarnNetworkManager.ConnectingFadeClip)
            .Animate(FloatCurve.Smooth((0f, 1f), (0.2f, 1f), (0.8f, 0f)), SetAlpha));
        // Gives the manager the animation that holds both clips, stored under the manager's own
        // clip names.
        manager.connectingOverlay = animation;
    }

    /// <summary>The session's message to the player (why a join failed), over the curtain and the menu until OK is pressed.</summary>
    private static void BuildNotice(World world, SceneObject canvas)
    {
        var panel = MenuStyle.Panel(world, canvas, "SessionNotice", new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), new Vector2(1100f, 280f));
        var text = MenuStyle.Text(world, panel, "Message", new Vector2(40f, 36f), new Vector2(1020f, 120f), string.Empty, UISizes.Body, TextAlignment.Center);
        text.Color = Palette.Ink;
        var ok = MenuStyle.Button(world, panel, "OkButton", new Vector2(420f, 180f), new Vector2(260f, 64f), "OK", primary: true);
        // The logic sits on the canvas and not on the panel, because the panel is switched off
        // below and the logic has to stay on an active object to show it.
        var logic = canvas.AddComponent<SessionNoticePanel>();
        logic.panel = panel;
        logic.messageText = text;
        ok.Clicked += logic.Dismiss;
        panel.SetActive(false);
    }

    /// <summary>
    /// Shared by both clips. It looks the group up on the object it is given instead of capturing
    /// one, and leaves a target without a CanvasGroup unchanged.
    /// </summary>
    private static void SetAlpha(SceneObject target, float alpha)
    {
        if (target.GetComponent<CanvasGroup>() is { } group)
        {
            group.Alpha = alpha;
        }
    }

    private static void BuildLoginForm(World world, SceneObject canvas, TarnNetworkManager manager)
    {
        var form = MenuStyle.Panel(world, canvas, "LoginForm", new Vector2(0.5f, 0f), new Vector2(0f, 430f), new Vector2(640f, 520f));
        // Anchor and pivot both have Y 0, so the offset of 430 is measured to that edge of the
        // form, which stays in place if the height changes. The null-forgiving operator relies on
        // MenuStyle.Panel having added a RectTransform.
        form.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0f);
        MenuStyle.Heading(world, form, "Title", new Vector2(48f, 36f), new Vector2(544f, 50f), "LOG IN");
        MenuStyle.Text(world, form, "Hint", new Vector2(48f, 92f), new Vector2(544f, 34f), "New here? Any new name makes an account (password: 8+ characters).", UISizes.Small).Color = Palette.Muted;

        var user = MenuStyle.Field(world, form, "UsernameField", new Vector2(48f, 146f), 544f, "User name");
        var password = MenuStyle.Field(world, form, "PasswordField", new Vector2(48f, 232f), 544f, "Password", limit: 64);
        password.ContentType = InputContentType.Password;

        var login = MenuStyle.Button(world, form, "LoginButton", new Vector2(48f, 330f), new Vector2(544f, 74f), "LOG IN", primary: true);
        login.Clicked += manager.LoginToRelay;

        // The two links share the width of the fields: 48 + 262 = 310, a gap of 20, then 330 + 262
        // = 592, which leaves the same margin of 48 in the form's 640.
        var create = MenuStyle.Link(world, form, "CreateAccountButton", new Vector2(48f, 430f), new Vector2(262f, 48f), "Create account");
        create.Clicked += manager.CreateAccount;
        var forgot = MenuStyle.Link(world, form, "ForgotPasswordButton", new Vector2(330f, 430f), new Vector2(262f, 48f), "Forgot password?");
        forgot.Clicked += manager.ForgotPassword;

        var keys = form.AddComponent<LoginFormNavigation>();
        keys.networkManager = manager;
        keys.usernameField = user;
        keys.passwordField = password;

        // The manager gets the same field objects as the keyboard navigation, so both work on what
        // the player typed.
        manager.loginMenuParent = form;
        manager.usernameField = user;
        manager.passwordField = password;
    }
}
