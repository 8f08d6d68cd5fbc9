/*
 * Runs the open-world events as a small state machine over curEvent. ScheduleEvents moves curEvent
 * between NONE and an event, and EventChange then applies the current value: music and banner on
 * each peer, characters on the host alone. Both share owEventTimer, which counts up towards
 * eventDelay in quiet time and down from EventSeconds during an event. The host keeps what it
 * spawned in eventGrimbleAI, eventNewborns and eventMilitary, so that the next change can remove
 * it.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// The open-world events: the host draws a quiet time, then an event (or another quiet time); an
/// event lasts 120 seconds, or until its monster dies. Every peer announces it with a banner and music.
/// </summary>
public sealed partial class SceneMechanics
{
    public const int MinEventDelay = 20;

    /// <summary>Upper bound of the quiet-time draw, excluded: delays are 20 to 199 seconds.</summary>
    public const int MaxEventDelay = 200;

    public const float EventSeconds = 120f;

    public const float BannerSeconds = 8f;

    public const int EventCharacterCount = 20;

    public const int InvasionCharacter = 3;

    public const int MilitaryCharacter = 9;

    public const string InvasionBanner = "A NEWBORN INVASION HAS BEGUN";

    public const string MilitaryBanner = "THE MILITARY ARE PATROLING THE AREA";

    /// <summary>One frame of the host's event cycle.</summary>
    public void ScheduleEvents(float deltaTime)
    {
        // Zero means that no delay has been drawn yet; a draw is at least MinEventDelay, so it
        // can't be mistaken for this.
        if (eventDelay == 0)
        {
            eventDelay = World.Random.Range(MinEventDelay, MaxEventDelay);
        }

        if (curEvent != OW_Event.NONE)
        {
            if (owEventTimer < 0f)
            {
                // The timer is only just below zero here, so the quiet time can count up from it
                // without a reset.
                curEvent = OW_Event.NONE;
            }

            owEventTimer -= deltaTime;
        }
        else
        {
            owEventTimer += deltaTime;
            if (owEventTimer > eventDelay)
            {
                // The upper bound is excluded, so this draws 0 to 3. With a delay of 45, the draw
                // comes once the timer passes 45; NONE restarts the count from 0, while for an
                // event EventChange sets the timer to EventSeconds.
                curEvent = (OW_Event)World.Random.Range(0, 4);
                if (curEvent == OW_Event.NONE)
                {
                    owEventTimer = 0f;
                }

                eventDelay = World.Random.Range(MinEventDelay, MaxEventDelay);
            }
        }

        // The monster must already be spawned when this runs, or the event ends in the frame it
        // was drawn.
        if (curEvent == OW_Event.GRIMBLE && !eventGrimbleAI.IsAlive())
        {
            curEvent = OW_Event.NONE;
            // Without the reset, the event's remaining time would count as quiet time: with 90
            // seconds left, a delay of 60 would be over at once.
            owEventTimer = 0f;
        }
    }

    /// <summary>
    /// Works from curEvent, not from its parameters. On the host, each branch that doesn't match
    /// removes that event's characters, so a change to NONE clears them all.
    /// </summary>
    private void EventChange(OW_Event orgEvent, OW_Event newEvent)
    {
        if (mainMechanics is not { gameMode: GameMode.OPEN_WORLD, disableOpenWorldEvents: false } mechanics)
        {
            return;
        }

        var host = IsServer;
        if (curEvent != OW_Event.NONE)
        {
            owEventTimer = EventSeconds;
        }
        else
        {
            mechanics.ChangeSoundtrack(mechanics.openWorldMusic);
        }

        string? banner = null;
        var bannerSound = false;
        if (curEvent == OW_Event.GRIMBLE)
        {
            World.Log.Info("GRIMBLE HAS APPEARED");
            if (host)
            {
                RemoveGrimble();
                var at = mechanics.versusStartLocation?.Position ?? Vector3.Zero;
                eventGrimbleAI = mechanics.SpawnAI(at, Quaternion.Identity, ai =>
                {
                    ai.aiType = AIType.AGGRESSIVE;
                    // No respawn, because the monster's end is what ends the event early.
                    ai.canRespawn = false;
                    ai.characterID = mechanics.grimbleID;
                });
            }

            banner = (mechanics.GetCharacter(mechanics.grimbleID)?.charName ?? string.Empty).ToUpperInvariant() + " HAS APPEARED";
            mechanics.ChangeSoundtrack(mechanics.invasionMusic);
            bannerSound = true;
        }
        else if (host)
        {
            RemoveGrimble();
        }

        if (curEvent == OW_Event.INVASION)
        {
            World.Log.Info("INVASION");
            if (host)
            {
                SpawnEventCharacters(mechanics, eventNewborns, AIType.AGGRESSIVE, InvasionCharacter);
            }

            mechanics.ChangeSoundtrack(mechanics.invasionMusic);
            banner = InvasionBanner;
            bannerSound = true;
        }
        else if (host)
        {
            RemoveAll(eventNewborns);
        }

        if (curEvent == OW_Event.MILITARY)
        {
            World.Log.Info("MILITARY");
            if (host)
            {
                SpawnEventCharacters(mechanics, eventMilitary, AIType.WANDERER, MilitaryCharacter);
            }

            // The music stays as it is and bannerSound stays false, so this event is announced by
            // text alone.
            banner = MilitaryBanner;
        }
        else if (host)
        {
            RemoveAll(eventMilitary);
        }

        if (banner is not null)
        {
            ShowBanner(mechanics, banner, bannerSound);
        }
    }

    private void SpawnEventCharacters(MainMechanics mechanics, List<AI> into, AIType type, int characterID)
    {
        mechanics.custardPosParent = World.Find(ObjectNames.Custards);
        // Also keeps the draw below from running on an empty range. The event itself goes on, with
        // its banner and full duration.
        if (mechanics.custardPosParent is not { ChildCount: > 0 } points)
        {
            World.Log.Warning("The world has no spawn points under \"Custards\"; the event brings no characters.");
            return;
        }

        for (var i = 0; i < EventCharacterCount; i++)
        {
            // Points are drawn independently, so several characters can share one.
            var point = points.GetChild(World.Random.Range(0, points.ChildCount));
            if (mechanics.SpawnAI(point.Position, Owner.Rotation, ai =>
                {
                    ai.aiType = type;
                    ai.characterID = characterID;
                    ai.canRespawn = true;
                }) is { } spawned)
            {
                // Only successful spawns are listed, so there may be fewer than
                // EventCharacterCount.
                into.Add(spawned);
            }
        }
    }

    private void RemoveGrimble()
    {
        if (eventGrimbleAI.IsAlive())
        {
            eventGrimbleAI.Remove();
        }

        eventGrimbleAI = null;
    }

    private static void RemoveAll(List<AI> characters)
    {
        foreach (var character in characters)
        {
            if (character.IsAlive())
            {
                character.Remove();
            }
        }

        // Emptied so that the next event's list starts without removed characters.
        characters.Clear();
    }

    private void ShowBanner(MainMechanics mechanics, string text, bool withSound)
    {
        if (mechanics.eventTemplate?.Parent is not { } parent)
        {
            return;
        }

        var banner = World.Instantiate(mechanics.eventTemplate, parent);
        if (banner.ChildCount > 0 && banner.GetChild(0).GetComponent<UIText>() is { } label)
        {
            label.Text = text;
        }

        banner.SetActive(true);
        if (banner.GetComponent<AudioSource>() is { } sound)
        {
            // Set both ways, so a silent event's copy can't sound through an enabled source in the
            // template.
            sound.Enabled = withSound;
            if (withSound && sound.Clip is not null)
            {
                sound.Play();
            }
        }

        World.Destroy(banner, BannerSeconds);
    }
}
