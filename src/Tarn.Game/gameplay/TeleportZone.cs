/*
 * Turns a trigger volume into a travel point. Entry and exit of an object tagged Player set and
 * clear canTeleport and show or hide the shared prompt, while OnUpdate turns an action press into
 * TravelRequest as long as canTeleport holds and no menu is open.
 */
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// An invisible travel zone with one destination: the local player inside it is prompted with the
/// destination's name, and the action button travels there.
/// </summary>
public sealed class TeleportZone : Component
{
    public const string PromptStart = "Press 'B' to travel to ";

    public const string LogStart = "New location: ";

    public string sceneName = string.Empty;

    public int location;

    public UIText? triggerTextObj;

    public bool canTeleport;

    public override void OnCreate()
    {
        if (GetComponent<MeshRenderer>() is { } renderer)
        {
            renderer.Visible = false;
        }
    }

    public override void OnUpdate()
    {
        // The prompt hangs under the world manager's object, so the lookup waits for that object;
        // a frame spent on it returns before reading the action button.
        if (triggerTextObj is null && World.FindWithTag(Tags.Mechanics) is not null)
        {
            triggerTextObj = Travel.FindPrompt(World);
            return;
        }

        if (canTeleport && World.GameInput.GetButtonDown(GameButtons.Action) && !Travel.MenuOpen(World))
        {
            Travel.HidePrompt(triggerTextObj);
            TravelRequest();
        }
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (other.Owner.Tag != Tags.Player)
        {
            return;
        }

        canTeleport = true;
        World.Log.Info(LogStart + sceneName);
        // Entry can precede the lookup in OnUpdate, hence the fallback, whose result is not
        // stored.
        Travel.ShowPrompt(triggerTextObj ?? Travel.FindPrompt(World), PromptStart + sceneName);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.Owner.Tag != Tags.Player)
        {
            return;
        }

        canTeleport = false;
        Travel.HidePrompt(triggerTextObj ?? Travel.FindPrompt(World));
    }

    /// <summary>
    /// When this is false, canTeleport stays set, so another press tries again.
    /// </summary>
    public bool TravelRequest() => Travel.Go(World, sceneName, location);
}
