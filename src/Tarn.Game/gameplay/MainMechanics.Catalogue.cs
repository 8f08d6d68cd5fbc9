using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// The scene references and tunables of the world game manager that drive the game modes, the HUD
/// and the music, and its run-time state. The scene (or the world builders in content) sets them.
/// </summary>
public sealed partial class MainMechanics
{
    /// <summary>Aims the name label ray: its position and forward direction.</summary>
    public SceneObject? cameraMain;

    /// <summary>When set, the open-world event cycle announces and spawns nothing.</summary>
    public bool disableOpenWorldEvents;

    /// <summary>Published as the global shader float "_GlobalStrength" on creation; night mode sets 0.2.</summary>
    public float globalShaderStrength = 1f;

    public bool ignoreNightMode;

    public AudioClip? victoryMusic;

    public AudioClip? openWorldMusic;

    public AudioClip? invasionMusic;

    /// <summary>Exactly two sources, cross-faded by <see cref="ChangeSoundtrack"/>.</summary>
    public List<AudioSource> musicSources = [];

    /// <summary>The networked custard template spawned in COLLECT and VERSUS.</summary>
    public SceneObject? custardTemplate;

    /// <summary>Non-player characters the host spawns in OPEN_WORLD.</summary>
    public int newbornSpawnCount = 8;

    /// <summary>Character id of the open-world characters; below 1 means character 3.</summary>
    public int overrideCharacterID = -1;

    public SandboxUI? sandboxUI;

    /// <summary>The non-player character template, carrying an <see cref="AI"/>.</summary>
    public SceneObject? aiTemplate;

    /// <summary>The customisation panel, opened with "Customize" and hidden when the pause menu opens.</summary>
    public SceneObject? characterCustomization;

    public SceneObject? pauseMenu;

    public SceneObject? pauseMenuMain;

    public SceneObject? pauseMenuSettings;

    /// <summary>The pause menu's line "N Players in area".</summary>
    public UIText? totalPlayersText;

    /// <summary>Player-list row template: the first child of its parent, with a child "KickButton".</summary>
    public SceneObject? playerListNameTemplate;

    /// <summary>The remaining-custards message template; its parent also holds "VictoryText".</summary>
    public SceneObject? custardsRemainingTemplate;

    /// <summary>The round timer; its parent object is shown in COLLECT and VERSUS.</summary>
    public UIText? timerText;

    /// <summary>World-space marker template cloned over each custard by the ping.</summary>
    public SceneObject? custardPingTemplate;

    /// <summary>The name label of the aimed-at character.</summary>
    public UIText? charNameText;

    /// <summary>Event banner template: first child the text, a sound source on the root.</summary>
    public SceneObject? eventTemplate;

    /// <summary>On-screen button that opens the sandbox console; shown in SANDBOX.</summary>
    public SceneObject? mobileSandboxButton;

    /// <summary>Layers the name label ray hits.</summary>
    public LayerMask characterMask = LayerMask.Of(Layers.Character);

    public Color allyColor = new(0f, 1f, 1f, 1f);

    public Color enemyColor = new(1f, 0f, 0f, 1f);

    public Color clearColor = new(0f, 0f, 0f, 0f);

    /// <summary>Hat-unlock notice template; its first child carries the text.</summary>
    public SceneObject? hatUnlockUI;

    /// <summary>The scene object "Custards": each child is a custard and character spawn point.</summary>
    public SceneObject? custardPosParent;

    /// <summary>Custards to spawn; copied in by the scene state.</summary>
    public int custardCount;

    /// <summary>Seconds left in the round, copied in every frame by the scene state.</summary>
    public float timer;

    /// <summary>The collect round's monster, on the host.</summary>
    public AI? collectAI;

    /// <summary>Set once a game mode has been applied; gates most of the per-frame work.</summary>
    public bool isReady;

    /// <summary>Objects tagged "AI", counted in SANDBOX.</summary>
    public int aiCount;

    public float custardPingTimer;

    public bool isModerator;

    /// <summary>Terrain detail density captured the first time the quality settings are applied (0 = not yet).</summary>
    public float originalDensity;

    public float refreshPauseMenuTimer;

    /// <summary>Index of the music source that is fading in.</summary>
    public int curSource;
}
