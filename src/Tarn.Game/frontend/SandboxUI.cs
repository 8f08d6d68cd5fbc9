using System.Globalization;
using System.Numerics;
using Tarn.Engine;
using Tarn.Net;

namespace Tarn.Game;

/// <summary>
/// The sandbox console of a world scene: category tabs (allies, enemies, one's own character,
/// music) with one option button per entry, the switch that stops every non-player character, the
/// switch that opens the console to the other players, the character count against its limit and
/// the button that removes them all. It acts only through the scene state's server commands; the
/// host's scene state checks every sender (Part of <see cref="SceneMechanics"/>).
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "The pending flag removeAllAI and the action RemoveAllAI are the console's design names.")]
public sealed class SandboxUI : Component
{
    public const int AllyCategory = 0;
    public const int EnemyCategory = 1;
    public const int OwnCharacterCategory = 2;
    public const int MusicCategory = 3;

    /// <summary>How far in front of the player a spawned character appears.</summary>
    public const float SpawnDistance = 2f;

    /// <summary>The message shown while the scene holds as many characters as it may.</summary>
    public const string LimitReachedText = "The sandbox is full: 64 characters at most. Remove some to spawn more.";

    /// <summary>The console's root, shown and hidden by the world game manager.</summary>
    public SceneObject? uiParent;

    public SceneMechanics? sceneMechanics;

    public List<CatagoryData> catagories = [];

    /// <summary>Template of a category tab: a button whose first child is its text.</summary>
    public SceneObject? catagoryTemplate;

    /// <summary>Template of an option: a button whose first child is its text and second child its icon.</summary>
    public SceneObject? optionTemplate;

    /// <summary>Non-player characters stand still while this is on.</summary>
    public Toggle? disableAIToggle;

    /// <summary>Whether players other than the host may use the console; kept equal to the host's choice on clients.</summary>
    public Toggle? enableConsoleForOthers;

    public UIText? totalAICountLabel;
    public Button? removeAIButton;
    public SceneObject? consoleDisabledOverlay;

    /// <summary>Shown with <see cref="LimitReachedText"/> while the count is at the limit.</summary>
    public UIText? limitMessage;

    public List<CharacterDatabase> characters = [];
    public List<SoundtrackDatabase> soundtracks = [];

    public int curCatagory = -1;
    public bool oldIsOn;
    public float removeAIDelayTimer;
    public Color catagorySelectedColor = new(1f, 0.55f, 0.25f);
    public Color catagoryUnselectedColor = new(1f, 1f, 1f);
    public bool isEnemy;
    public bool removeAllAI;

    private bool _wasOpen;

    private MainMechanics? Mechanics => sceneMechanics?.mainMechanics ?? World.FindWithTag(Tags.Mechanics)?.GetComponent<MainMechanics>();

    /// <summary>Whether this program hosts the room (or plays without a network, where it is its own host).</summary>
    private bool IsHost => World.FindWithTag(Tags.NetworkManager)?.GetComponent<NetworkManager>() is not { } manager || manager.IsServer;

    public override void OnCreate()
    {
        catagoryTemplate?.SetActive(false);
        optionTemplate?.SetActive(false);
        if (catagoryTemplate?.Parent is { } tabs)
        {
            for (var i = 0; i < catagories.Count; i++)
            {
                var tab = World.Instantiate(catagoryTemplate, tabs);
                tab.Name = i.ToString(CultureInfo.InvariantCulture);
                if (tab.ChildCount > 0 && tab.Children[0].GetComponent<UIText>() is { } text)
                {
                    text.Text = catagories[i].catagoryName;
                }

                PlaceInRow(tab, catagoryTemplate, i, columns: int.MaxValue);
                var index = i;
                if (tab.GetComponent<Button>() is { } button)
                {
                    button.Clicked += () => SelectCatagory(index);
                }

                tab.SetActive(true);
            }

            // Tab i is the parent's child i.
            catagoryTemplate.SetSiblingIndex(tabs.ChildCount - 1);
        }

        SelectCatagory(0);
        if (IsHost)
        {
            consoleDisabledOverlay?.SetActive(false);
            if (enableConsoleForOthers is { } others)
            {
                others.SetIsOnWithoutNotify(false);
                others.Interactable = true;
            }
        }
        else
        {
            SetInteractable(false);
            consoleDisabledOverlay?.SetActive(true);
        }
    }

    /// <summary>Selects a category tab and shows its options.</summary>
    public void SelectCatagory(int id)
    {
        curCatagory = id;
        World.Log.Info("Catagory changed to " + id.ToString(CultureInfo.InvariantCulture));
        if (catagoryTemplate?.Parent is { } tabs)
        {
            var j = 0;
            foreach (var child in tabs.Children)
            {
                if (child.GetComponent<UIImage>() is { } image)
                {
                    image.Color = j == id ? catagorySelectedColor : catagoryUnselectedColor;
                }

                j++;
            }
        }

        RefreshOptions();
    }

    /// <summary>Rebuilds the option buttons of the selected category.</summary>
    public void RefreshOptions()
    {
        if (optionTemplate?.Parent is not { } list)
        {
            return;
        }

        foreach (var child in list.Children.ToList())
        {
            if (child != optionTemplate)
            {
                World.Destroy(child);
            }
        }

        isEnemy = curCatagory == EnemyCategory;
        var shown = 0;
        if (curCatagory is AllyCategory or EnemyCategory or OwnCharacterCategory)
        {
            // Entry 0 is the player's own character: it is never spawned.
            for (var i = curCatagory == OwnCharacterCategory ? 0 : 1; i < characters.Count; i++)
            {
                AddOption(list, i, shown++, characters[i].characterName, characters[i].characterIcon);
            }
        }
        else if (curCatagory == MusicCategory)
        {
            for (var k = 0; k < soundtracks.Count; k++)
            {
                AddOption(list, k, shown++, soundtracks[k].soundtrackName, null);
            }
        }
    }

    /// <summary>Runs the selected category's action for entry <paramref name="id"/>.</summary>
    public void SelectOption(int id)
    {
        if (sceneMechanics is not { } scene)
        {
            return;
        }

        switch (curCatagory)
        {
            case AllyCategory or EnemyCategory when id >= 0 && id < characters.Count:
                scene.SpawnSandboxAI(characters[id].characterID, SpawnPosition(World), curCatagory + 1);
                break;
            case OwnCharacterCategory when id >= 0 && id < characters.Count:
                if (World.FindWithTag(Tags.PlayerData)?.GetComponent<PlayerData>() is { } own)
                {
                    scene.ChangeCharacterSandbox(characters[id].characterID, (int)own.NetId);
                }

                break;
            case MusicCategory:
                scene.ChangeMusicSandbox(id);
                break;
        }
    }

    /// <summary>Two units in front of the local player, or the origin when there is no player.</summary>
    public static Vector3 SpawnPosition(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.FindWithTag(Tags.Player) is { } player ? player.Position + (player.Forward * SpawnDistance) : Vector3.Zero;
    }

    public override void OnUpdate()
    {
        var mechanics = Mechanics;
        var count = mechanics?.aiCount ?? 0;
        if (totalAICountLabel is not null)
        {
            totalAICountLabel.Text = "Total AI: " + count.ToString(CultureInfo.InvariantCulture) + "/" + SceneMechanics.MaxSandboxCharacters.ToString(CultureInfo.InvariantCulture);
        }

        if (limitMessage is not null)
        {
            limitMessage.Text = LimitReachedText;
            limitMessage.Owner.SetActive(count >= SceneMechanics.MaxSandboxCharacters);
        }

        if (removeAllAI)
        {
            removeAIDelayTimer += World.Time.DeltaTime;
            if (removeAIDelayTimer > 0.1f)
            {
                mechanics?.RefreshAICount();
                removeAllAI = false;
                removeAIDelayTimer = 0f;
            }
        }

        if (!IsHost)
        {
            consoleDisabledOverlay?.SetActive(enableConsoleForOthers is not { IsOn: true });
            return;
        }

        if (enableConsoleForOthers is { } others && others.IsOn != oldIsOn)
        {
            sceneMechanics?.ToggleSandboxAccessForOthers(others.IsOn);
            oldIsOn = others.IsOn;
        }
    }

    /// <summary>Closes the open console with the same button that opened it (the manager opens it, but skips its input while a menu is open).</summary>
    public override void OnLateUpdate()
    {
        if (uiParent is null)
        {
            return;
        }

        if (_wasOpen && uiParent.ActiveSelf && World.GameInput.GetButtonDown(GameButtons.Sandbox))
        {
            uiParent.SetActive(false);
        }

        _wasOpen = uiParent.ActiveSelf;
    }

    /// <summary>Shows or hides the console, counting the characters when it opens.</summary>
    public void ToggleConsole()
    {
        if (uiParent is null)
        {
            return;
        }

        Mechanics?.RefreshAICount();
        uiParent.SetActive(!uiParent.ActiveSelf);
    }

    /// <summary>Every non-player character of the scene stands still, or moves again, as the switch says.</summary>
    public void ToggleDisableAI()
    {
        var disabled = disableAIToggle?.IsOn ?? false;
        foreach (var ai in World.FindObjectsOfType<AI>())
        {
            ai.disableAI = disabled;
        }
    }

    /// <summary>Removes every non-player character that has its actor, for all players; the count follows 0.1 s later.</summary>
    public void RemoveAllAI()
    {
        var manager = World.FindWithTag(Tags.NetworkManager)?.GetComponent<NetworkManager>();
        foreach (var ai in World.FindObjectsOfType<AI>())
        {
            if (ai.Character is not { } actor)
            {
                continue;
            }

            if (manager is { IsServer: true })
            {
                manager.Destroy(actor.Owner);
            }
            else
            {
                World.Destroy(actor.Owner);
            }

            World.Destroy(ai.Owner);
        }

        removeAllAI = true;
    }

    private void SetInteractable(bool on)
    {
        if (disableAIToggle is not null)
        {
            disableAIToggle.Interactable = on;
        }

        if (enableConsoleForOthers is not null)
        {
            enableConsoleForOthers.Interactable = on;
        }

        if (removeAIButton is not null)
        {
            removeAIButton.Interactable = on;
        }
    }

    private void AddOption(SceneObject list, int index, int slot, string name, Color? icon)
    {
        var option = World.Instantiate(optionTemplate!, list);
        option.Name = index.ToString(CultureInfo.InvariantCulture);
        var children = option.Children.ToList();
        if (children.Count > 0 && children[0].GetComponent<UIText>() is { } text)
        {
            // Names come from the scene's own lists; they are shown as plain text all the same.
            text.RichText = false;
            text.Text = name;
        }

        if (children.Count > 1)
        {
            children[1].SetActive(icon is not null);
            if (icon is { } color && children[1].GetComponent<UIImage>() is { } image)
            {
                image.Color = color;
            }
        }

        PlaceInRow(option, optionTemplate!, slot, columns: 4);
        if (option.GetComponent<Button>() is { } button)
        {
            button.Clicked += () => SelectOption(index);
        }

        option.SetActive(true);
    }

    /// <summary>Places a copy of a template in a grid that starts at the template's place.</summary>
    private static void PlaceInRow(SceneObject copy, SceneObject template, int slot, int columns)
    {
        if (template.GetComponent<RectTransform>() is not { } from || copy.GetComponent<RectTransform>() is not { } to)
        {
            return;
        }

        var column = slot % columns;
        var row = slot / columns;
        to.AnchoredPosition = from.AnchoredPosition + new Vector2(column * (from.SizeDelta.X + 12f), row * (from.SizeDelta.Y + 10f));
    }
}

/// <summary>One category tab of the sandbox console.</summary>
public sealed class CatagoryData
{
    public string catagoryName = string.Empty;
}

/// <summary>One character the sandbox console offers.</summary>
public sealed class CharacterDatabase
{
    public string characterName = string.Empty;

    /// <summary>The character's icon: a colour swatch, or none.</summary>
    public Color? characterIcon;

    /// <summary>The character model id that spawning and the character change use.</summary>
    public int characterID;
}
