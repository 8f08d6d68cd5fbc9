using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// A fast-travel kiosk: the local player standing at it is prompted, the action button opens the
/// list of destinations (one button each, a disabled one shown but not pressable), and a button
/// travels there. Walking away closes the list.
/// </summary>
public sealed class TeleportTransport : Component
{
    public const string Prompt = "Press 'B' to fast travel";

    public SceneObject? canvas;

    /// <summary>The destination button's template: the first child of its parent, with a child "Text" and a <see cref="TeleportTransportButton"/>.</summary>
    public SceneObject? buttonTemplate;

    public List<Location> locations = [];

    public SceneObject? triggerTextObj;

    public bool withinTrigger;

    private UIText? Text => triggerTextObj?.GetComponent<UIText>();

    public override void OnCreate()
    {
        if (buttonTemplate?.Parent is { } list)
        {
            foreach (var old in list.Children.Skip(1).ToList())
            {
                World.Destroy(old);
                old.SetActive(false);
            }

            foreach (var location in locations)
            {
                var copy = World.Instantiate(buttonTemplate, list);
                var link = copy.GetComponent<TeleportTransportButton>()!;
                link.teleportTransport = this;
                link.locationName = location.locationName;
                link.locationID = location.locationID;
                if (copy.Find("Text")?.GetComponent<UIText>() is { } caption)
                {
                    caption.Text = location.locationName;
                }

                if (copy.GetComponent<Button>() is { } button)
                {
                    button.Interactable = !location.disabled;
                    button.Clicked += link.OnButtonPress;
                }

                copy.SetActive(true);
            }
        }

        triggerTextObj = Travel.FindPrompt(World)?.Owner;
    }

    /// <summary>The buttons of the list as built, in the order of <see cref="locations"/>.</summary>
    public IEnumerable<TeleportTransportButton> Buttons =>
        buttonTemplate?.Parent?.Children.Skip(1).Where(c => !c.IsDestroyed).Select(c => c.GetComponent<TeleportTransportButton>()!) ?? [];

    public void CloseCanvas() => canvas?.SetActive(false);

    public override void OnTriggerEnter(Collider other)
    {
        if (other.Owner.Tag != Tags.Player)
        {
            return;
        }

        triggerTextObj ??= Travel.FindPrompt(World)?.Owner;
        Travel.ShowPrompt(Text, Prompt);
        withinTrigger = true;
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.Owner.Tag != Tags.Player)
        {
            return;
        }

        CloseCanvas();
        Travel.HidePrompt(Text);
        withinTrigger = false;
    }

    public override void OnUpdate()
    {
        if (withinTrigger && World.GameInput.GetButtonDown(GameButtons.Action) && !Travel.MenuOpen(World))
        {
            Travel.HidePrompt(Text);
            canvas?.SetActive(true);
        }
    }

    public void RequestTeleport(string locationName, int locationID)
    {
        CloseCanvas();
        Travel.Go(World, locationName, locationID);
    }
}
