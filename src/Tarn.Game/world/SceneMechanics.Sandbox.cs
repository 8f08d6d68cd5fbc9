using System.Globalization;
using System.Numerics;
using Tarn.Engine;
using Tarn.Net;

namespace Tarn.Game;

/// <summary>
/// The sandbox console's commands, run on the host: music, spawning characters, changing one's own
/// character, and opening the console to the other players. Each handler first checks that its
/// sender may use the console: the host always, the others only while the host allows it.
/// </summary>
public sealed partial class SceneMechanics
{
    /// <summary>The most sandbox characters a room holds.</summary>
    public const int MaxSandboxCharacters = 64;

    /// <summary>The soundtrack value that plays the open-world music rather than console entry 1.</summary>
    public const int OpenWorldSoundtrack = 1;

    private RemoteCall<int> _changeMusicSandbox = null!;
    private RemoteCall<int, Vector3, int> _spawnSandboxAI = null!;
    private RemoteCall<int, int> _changeCharacterSandbox = null!;
    private RemoteCall<bool> _toggleSandboxAccessForOthers = null!;
    private RemoteCall<int, int> _syncChangeCharacter = null!;

    public void ChangeMusicSandbox(int newMusic) => _changeMusicSandbox.Send(newMusic);

    public void SpawnSandboxAI(int id, Vector3 pos, int teamID) => _spawnSandboxAI.Send(id, pos, teamID);

    /// <summary>Asks to play another character; <paramref name="conn"/> is the network id of the sender's own player data.</summary>
    public void ChangeCharacterSandbox(int id, int conn) => _changeCharacterSandbox.Send(id, conn);

    public void ToggleSandboxAccessForOthers(bool isOn) => _toggleSandboxAccessForOthers.Send(isOn);

    /// <summary>Whether a sender may use the sandbox console: the host's own connection, or anyone while allowed.</summary>
    public bool MayUseSandbox(NetworkConnection sender) => sender.IsLocal || allowSandboxForOthers;

    /// <summary>How far from the navigation surface, in units, a sandbox character may be placed.</summary>
    public const float SpawnReach = 3f;

    /// <summary>Whether a soundtrack value names something to play: the open-world music or an entry of the console's list.</summary>
    public bool IsKnownSoundtrack(int music) =>
        music == OpenWorldSoundtrack || (music >= 0 && music < (sandboxUI?.soundtracks.Count ?? 0));

    /// <summary>Whether a position is a real one near the walkable surface, so that players can reach what stands there.</summary>
    public bool IsReachable(Vector3 pos) =>
        float.IsFinite(pos.X) && float.IsFinite(pos.Y) && float.IsFinite(pos.Z) &&
        World.Navigation().SamplePosition(pos, SpawnReach, NavMesh.AllAreas, out _);

    private void DeclareCalls()
    {
        _changeMusicSandbox = RegisterCommand<int>("ChangeMusicSandbox", OnChangeMusicSandbox, requiresOwner: false);
        _spawnSandboxAI = RegisterCommand<int, Vector3, int>("SpawnSandboxAI", OnSpawnSandboxAI, requiresOwner: false);
        _changeCharacterSandbox = RegisterCommand<int, int>("ChangeCharacterSandbox", OnChangeCharacterSandbox, requiresOwner: false);
        _toggleSandboxAccessForOthers = RegisterCommand<bool>("ToggleSandboxAccessForOthers", OnToggleSandboxAccessForOthers, requiresOwner: false);
        _syncChangeCharacter = RegisterBroadcast<int, int>("SyncChangeCharacter", SyncChangeCharacter);
    }

    private void OnChangeMusicSandbox(NetworkConnection sender, int newMusic)
    {
        if (!MayUseSandbox(sender))
        {
            return;
        }

        World.Log.Info("Attempt change to " + newMusic.ToString(CultureInfo.InvariantCulture));
        if (mainMechanics is not { gameMode: GameMode.SANDBOX })
        {
            return;
        }

        if (!IsKnownSoundtrack(newMusic))
        {
            World.Log.Warning($"Dropped ChangeMusicSandbox from {sender}: there is no soundtrack {newMusic}.");
            return;
        }

        sandboxMusic = newMusic;
    }

    private void OnSpawnSandboxAI(NetworkConnection sender, int id, Vector3 pos, int teamID)
    {
        if (!MayUseSandbox(sender) || gameModeSync != GameMode.SANDBOX || mainMechanics is not { } mechanics)
        {
            return;
        }

        if (mechanics.GetCharacter(id) is null || teamID <= 0 || !IsReachable(pos))
        {
            World.Log.Warning($"Dropped SpawnSandboxAI from {sender}: character {id} of team {teamID} at {pos} cannot be made there.");
            return;
        }

        // Counted now, so that several spawns in one frame cannot pass the limit together.
        mechanics.RefreshAICount();
        if (mechanics.aiCount >= MaxSandboxCharacters)
        {
            return;
        }

        var disabled = sandboxUI?.disableAIToggle?.IsOn ?? false;
        mechanics.SpawnAI(pos, Quaternion.Identity, ai =>
        {
            ai.characterID = id;
            ai.aiType = AIType.AGGRESSIVE;
            ai.canRespawn = false;
            ai.teamIDOverride = teamID;
            ai.disableAI = disabled;
        });
        mechanics.RefreshAICount();
    }

    private void OnChangeCharacterSandbox(NetworkConnection sender, int id, int conn)
    {
        if (!MayUseSandbox(sender) || gameModeSync != GameMode.SANDBOX)
        {
            return;
        }

        if (sender.PlayerObject is not { } own || own.NetId != (uint)conn)
        {
            World.Log.Warning($"Dropped ChangeCharacterSandbox from {sender}: {conn} is not its own player data.");
            return;
        }

        if (mainMechanics?.GetCharacter(id) is null)
        {
            World.Log.Warning($"Dropped ChangeCharacterSandbox from {sender}: there is no character {id}.");
            return;
        }

        _syncChangeCharacter.Send(id, conn);
    }

    private void OnToggleSandboxAccessForOthers(NetworkConnection sender, bool isOn)
    {
        if (!sender.IsLocal)
        {
            return;
        }

        World.Log.Info("Console enabled for others: " + (isOn ? "True" : "False"));
        allowSandboxForOthers = isOn;
    }

    /// <summary>Every peer: the named player, unless busy, asks for its new character.</summary>
    private void SyncChangeCharacter(int id, int conn)
    {
        if (World.FindWithTag(Tags.PlayerData)?.GetComponent<PlayerData>() is not { } own || own.NetId != (uint)conn)
        {
            return;
        }

        if (World.FindWithTag(Tags.Player)?.GetComponent<ActorParent>()?.actor is { IsDestroyed: false } actor &&
            !actor.isDead && !actor.playingExpression && !actor.isAttacking)
        {
            actor.RequestActorID(id);
        }
    }

    private void MusicChange(int oldMusic, int newMusic)
    {
        if (mainMechanics is not { gameMode: GameMode.SANDBOX } mechanics)
        {
            return;
        }

        World.Log.Info("Changed to " + newMusic.ToString(CultureInfo.InvariantCulture));
        var soundtracks = sandboxUI?.soundtracks ?? [];
        AudioClip? clip;
        if (newMusic == OpenWorldSoundtrack)
        {
            clip = mechanics.openWorldMusic;
        }
        else if (newMusic >= 0 && newMusic < soundtracks.Count)
        {
            clip = soundtracks[newMusic].soundtrackAudioClip;
        }
        else
        {
            return;
        }

        mechanics.ChangeSoundtrack(clip);
    }
}
