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
                    Spawner.SpawnNewborns();
                }

                ChangeSoundtrack(openWorldMusic);
                break;

            case GameMode.COLLECT:
            case GameMode.VERSUS:
                NightMode();
                if (host && gameMode == GameMode.COLLECT)
                {
                    Spawner.SpawnCollectMonster();
                }

                if (host)
                {
                    StartSequence(Spawner.SpawnCustards());
                }

                if (gameMode == GameMode.COLLECT)
                {
                    enemyColor = clearColor;
                }

                Spawner.DisableTravelLocations();
                timerText?.Owner.Parent?.SetActive(true);
                ChangeSoundtrack(atmosphereMusic);
                break;

            case GameMode.SANDBOX:
                mobileSandboxButton?.SetActive(true);
                if (sandboxUI?.disableAIToggle is { } toggle)
                {
                    toggle.Interactable = host;
                }

                Spawner.DisableTravelLocations();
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
    public AI? SpawnAI(Vector3 position, Quaternion rotation, Action<AI> configure) => Spawner.SpawnAI(position, rotation, configure);
}
