using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// The world game manager of a world scene, on the object tagged "Mechanics" and named "MECHANICS".
/// Not networked: every participant has its own. This part holds the world catalogue (characters,
/// hats, start locations, the HUD elements the actors drive) and its look-ups. Its named scene
/// references are spread over the other parts by what uses them; its roles are classes of their
/// own: <see cref="ModeSpawner"/>, <see cref="Soundtrack"/>, <see cref="NightLighting"/>,
/// <see cref="PauseMenu"/>, <see cref="HatPickups"/> and <see cref="NameLabel"/>. It stays near
/// 700 lines over its parts because the scene's builders and the players' code set some eighty of
/// its named references.
/// </summary>
public sealed partial class MainMechanics : Component
{
    // Made on first use; a copied manager makes its own.
    private ModeSpawner? _spawner;
    private Soundtrack? _music;
    private NightLighting? _night;
    private PauseMenu? _pause;
    private HatPickups? _hats;
    private NameLabel? _label;

    /// <summary>Spawn locations, indexed by the stored "Location" preference.</summary>
    public List<SceneObject> startLocations = [];

    /// <summary>Character id of the monster (an index into <see cref="characters"/>).</summary>
    public int grimbleID;

    /// <summary>The current game mode, written by the scene state before it calls the mode set-up.</summary>
    public GameMode gameMode = GameMode.NONE;

    /// <summary>The character catalogue: the index is the character id (an actor's <c>actorID</c>).</summary>
    public List<CharacterModelData> characters = [];

    /// <summary>Parent whose children are the hat models: a hat's id is its child index, its name the child's name.</summary>
    public SceneObject? hatDatabase;

    /// <summary>The local health bar group; its opacity is driven by the local player data.</summary>
    public CanvasGroup? healthBarUI;

    public UIImage? healthBar;

    /// <summary>The trailing fill that eases down to the health after a hit.</summary>
    public UIImage? healthBarWhite;

    /// <summary>Floating health bar template (a <see cref="HealthBarTemplate"/>) that boss actors copy in the sandbox.</summary>
    public SceneObject? healthbarTemplate;

    /// <summary>The rendering quality level index; blob shadows show only at level 1.</summary>
    public int qualityLevel = 1;

    private ModeSpawner Spawner => _spawner ??= new ModeSpawner(this);

    private Soundtrack Music => _music ??= new Soundtrack(this);

    private NightLighting Night => _night ??= new NightLighting(this);

    private PauseMenu Pause => _pause ??= new PauseMenu(this);

    private HatPickups Hats => _hats ??= new HatPickups(this);

    private NameLabel Label => _label ??= new NameLabel(this);

    /// <summary>The catalogue entry of a character id, or null for an id outside the list.</summary>
    public CharacterModelData? GetCharacter(int characterID) =>
        characterID >= 0 && characterID < characters.Count ? characters[characterID] : null;

    /// <summary>The index of the first hat whose object name equals the name exactly (case-sensitive); -1 if none.</summary>
    public int GetHatIDByName(string hatName)
    {
        if (hatDatabase is null)
        {
            return -1;
        }

        var hats = hatDatabase.Children;
        for (var i = 0; i < hats.Count; i++)
        {
            if (string.Equals(hats[i].Name, hatName, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The first hat with exactly this name, or null.</summary>
    public SceneObject? SelectHatTransformByName(string hatName)
    {
        var id = GetHatIDByName(hatName);
        return id < 0 ? null : hatDatabase!.GetChild(id);
    }

    /// <summary>The hat model of a hat id, or null for an id outside the collection.</summary>
    public SceneObject? GetHat(int hatID) =>
        hatDatabase is not null && hatID >= 0 && hatID < hatDatabase.ChildCount ? hatDatabase.GetChild(hatID) : null;

    /// <summary>Moves the "STARTLOCATION" object to the stored start location, when the index names one.</summary>
    public void ResetStartLocation()
    {
        var index = World.Preferences.GetInt(PreferenceKeys.Location);
        var marker = World.Find(ObjectNames.StartLocation);
        if (index < 0 || index >= startLocations.Count || marker is null || !startLocations[index].IsAlive())
        {
            return;
        }

        marker.SetPositionAndRotation(startLocations[index].Position, startLocations[index].Rotation);
    }

    /// <summary>
    /// The most health one blow of the catalogue can take: the largest melee damage of any attack and
    /// the largest centre damage of any area effect an attack spawns. Larger amounts are not believed.
    /// </summary>
    public int LargestDamage()
    {
        var largest = 0;
        foreach (var character in characters)
        {
            if (character is null)
            {
                continue;
            }

            foreach (var attack in character.attacks)
            {
                largest = Math.Max(largest, attack.damage);
                if (attack.attackTemplate?.GetComponentInChildren<IAreaDamage>(includeInactive: true) is { } area)
                {
                    largest = Math.Max(largest, area.LargestDamage);
                }
            }
        }

        return largest;
    }

    protected override void OnCopied(CopyContext context)
    {
        base.OnCopied(context);
        (_spawner, _music, _night, _pause, _hats, _label) = (null, null, null, null, null, null);
    }
}
