using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>What a game mode puts into the world: the host's non-player characters and custards, and the travel points a round turns off.</summary>
internal sealed class ModeSpawner(MainMechanics mechanics)
{
    /// <summary>
    /// Makes a non-player character from the template on the host. It exists only here; it asks for
    /// its networked character itself once enabled.
    /// </summary>
    public AI? SpawnAI(Vector3 position, Quaternion rotation, Action<AI> configure)
    {
        if (mechanics.aiTemplate is null)
        {
            mechanics.World.Log.Warning("The world has no character template; no character is made.");
            return null;
        }

        var obj = mechanics.World.Instantiate(mechanics.aiTemplate, position, rotation);
        if (obj.GetComponent<AI>() is not { } ai)
        {
            mechanics.World.Log.Warning("The character template carries no AI; the copy is removed.");
            mechanics.World.Destroy(obj);
            return null;
        }

        // The character reads its settings from its first frame on, so they go in right after the copy.
        configure(ai);
        return ai;
    }

    public void SpawnNewborns()
    {
        mechanics.custardPosParent = mechanics.World.Find(ObjectNames.Custards);
        mechanics.World.Log.Info("Is Host");
        if (mechanics.custardPosParent is null || mechanics.custardPosParent.ChildCount == 0)
        {
            mechanics.World.Log.Warning("The world has no spawn points under \"Custards\"; no open-world characters are made.");
            return;
        }

        var characterID = mechanics.NewbornCharacterID;
        for (var i = 0; i < mechanics.newbornSpawnCount; i++)
        {
            var point = mechanics.custardPosParent.GetChild(mechanics.World.Random.Range(0, mechanics.custardPosParent.ChildCount));
            SpawnAI(point.Position, mechanics.Owner.Rotation, ai =>
            {
                ai.characterID = characterID;
                ai.canRespawn = true;
            });
        }
    }

    public void SpawnCollectMonster()
    {
        var at = mechanics.versusStartLocation?.Position ?? Vector3.Zero;
        mechanics.collectAI = SpawnAI(at, Quaternion.Identity, ai =>
        {
            ai.aiType = AIType.DEFENSIVE;
            ai.canRespawn = true;
            ai.characterID = mechanics.grimbleID;
        });
    }

    /// <summary>Spawns the round's custards on distinct random spawn points, one a frame, until the count or the points run out.</summary>
    public IEnumerator<Wait?> SpawnCustards()
    {
        mechanics.custardPosParent = mechanics.World.Find(ObjectNames.Custards);
        var manager = mechanics.World.FindWithTag(Tags.NetworkManager)?.GetComponent<Tarn.Net.NetworkManager>();
        if (mechanics.custardPosParent is null || mechanics.custardTemplate is null || manager is null)
        {
            mechanics.World.Log.Warning("The world lacks spawn points, the custard template or the network manager; no custards are spawned.");
            yield break;
        }

        // Used points are destroyed at the end of the frame, so the ones still free are tracked here.
        var free = new List<SceneObject>(mechanics.custardPosParent.Children);
        for (var i = 0; i < mechanics.custardCount; i++)
        {
            if (free.Count == 0)
            {
                yield break;
            }

            var index = mechanics.World.Random.Range(0, free.Count);
            var point = free[index];
            free.RemoveAt(index);
            var custard = mechanics.World.Instantiate(mechanics.custardTemplate, point.Position, Quaternion.Identity);
            manager.Spawn(custard);
            mechanics.World.Destroy(point);
            yield return Wait.EndOfFrame;
        }
    }

    /// <summary>Turns off every fast-travel point and hat pick-up, so a round keeps its players on its map.</summary>
    public void DisableTravelLocations()
    {
        foreach (var tag in (string[])[Tags.FastTravel, Tags.Hat])
        {
            foreach (var obj in mechanics.World.FindAllWithTag(tag))
            {
                obj.SetActive(false);
            }
        }
    }
}
