using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>Setting the scene up for the game mode the scene state hands over.</summary>
public sealed partial class MainMechanics
{
    /// <summary>The character open-world characters play unless <see cref="overrideCharacterID"/> names one.</summary>
    public const int DefaultNewbornCharacter = 3;

    /// <summary>Whether this participant runs the room's server.</summary>
    public bool IsHost => World.FindWithTag(Tags.NetworkManager)?.GetComponent<Tarn.Net.NetworkManager>() is { IsServer: true };

    /// <summary>Applies <see cref="gameMode"/>: characters and custards on the host, lighting, HUD and music everywhere.</summary>
    public void ChangeGameMode()
    {
        Prepare();
        var host = IsHost;
        switch (gameMode)
        {
            case GameMode.OPEN_WORLD:
                if (host)
                {
                    SpawnNewborns();
                }

                ChangeSoundtrack(openWorldMusic);
                break;

            case GameMode.COLLECT:
            case GameMode.VERSUS:
                NightMode();
                if (host && gameMode == GameMode.COLLECT)
                {
                    SpawnCollectMonster();
                }

                if (host)
                {
                    StartSequence(SpawnCustards());
                }

                if (gameMode == GameMode.COLLECT)
                {
                    enemyColor = clearColor;
                }

                DisableTravelLocations();
                timerText?.Owner.Parent?.SetActive(true);
                ChangeSoundtrack(atmosphereMusic);
                break;

            case GameMode.SANDBOX:
                mobileSandboxButton?.SetActive(true);
                if (sandboxUI?.disableAIToggle is { } toggle)
                {
                    toggle.Interactable = host;
                }

                DisableTravelLocations();
                ChangeSoundtrack(openWorldMusic);
                break;
        }

        isReady = true;
    }

    /// <summary>The character id of open-world characters.</summary>
    public int NewbornCharacterID => overrideCharacterID >= 1 ? overrideCharacterID : DefaultNewbornCharacter;

    /// <summary>In SANDBOX: counts the objects tagged "AI".</summary>
    public void RefreshAICount()
    {
        if (gameMode == GameMode.SANDBOX)
        {
            aiCount = World.FindAllWithTag(Tags.AI).Count;
        }
    }

    /// <summary>
    /// Makes a non-player character from the template on the host. It exists only here; it asks for
    /// its networked character itself once enabled.
    /// </summary>
    public AI? SpawnAI(Vector3 position, Quaternion rotation, Action<AI> configure)
    {
        if (aiTemplate is null)
        {
            World.Log.Warning("The world has no character template; no character is made.");
            return null;
        }

        var obj = World.Instantiate(aiTemplate, position, rotation);
        if (obj.GetComponent<AI>() is not { } ai)
        {
            World.Log.Warning("The character template carries no AI; the copy is removed.");
            World.Destroy(obj);
            return null;
        }

        // The character reads its settings from its first frame on, so they go in right after the copy.
        configure(ai);
        return ai;
    }

    private void SpawnNewborns()
    {
        custardPosParent = World.Find(ObjectNames.Custards);
        World.Log.Info("Is Host");
        if (custardPosParent is null || custardPosParent.ChildCount == 0)
        {
            World.Log.Warning("The world has no spawn points under \"Custards\"; no open-world characters are made.");
            return;
        }

        var characterID = NewbornCharacterID;
        for (var i = 0; i < newbornSpawnCount; i++)
        {
            var point = custardPosParent.GetChild(World.Random.Range(0, custardPosParent.ChildCount));
            SpawnAI(point.Position, Owner.Rotation, ai =>
            {
                ai.characterID = characterID;
                ai.canRespawn = true;
            });
        }
    }

    private void SpawnCollectMonster()
    {
        var at = versusStartLocation?.Position ?? Vector3.Zero;
        collectAI = SpawnAI(at, Quaternion.Identity, ai =>
        {
            ai.aiType = AIType.DEFENSIVE;
            ai.canRespawn = true;
            ai.characterID = grimbleID;
        });
    }

    /// <summary>Spawns the round's custards on distinct random spawn points, one a frame, until the count or the points run out.</summary>
    private IEnumerator<Wait?> SpawnCustards()
    {
        custardPosParent = World.Find(ObjectNames.Custards);
        var manager = World.FindWithTag(Tags.NetworkManager)?.GetComponent<Tarn.Net.NetworkManager>();
        if (custardPosParent is null || custardTemplate is null || manager is null)
        {
            World.Log.Warning("The world lacks spawn points, the custard template or the network manager; no custards are spawned.");
            yield break;
        }

        // Used points are destroyed at the end of the frame, so the ones still free are tracked here.
        var free = new List<SceneObject>(custardPosParent.Children);
        for (var i = 0; i < custardCount; i++)
        {
            if (free.Count == 0)
            {
                yield break;
            }

            var index = World.Random.Range(0, free.Count);
            var point = free[index];
            free.RemoveAt(index);
            var custard = World.Instantiate(custardTemplate, point.Position, Quaternion.Identity);
            manager.Spawn(custard);
            World.Destroy(point);
            yield return Wait.EndOfFrame;
        }
    }

    /// <summary>Turns off every fast-travel point and hat pick-up, so a round keeps its players on its map.</summary>
    private void DisableTravelLocations()
    {
        foreach (var tag in (string[])[Tags.FastTravel, Tags.Hat])
        {
            foreach (var obj in World.FindAllWithTag(tag))
            {
                obj.SetActive(false);
            }
        }
    }
}
