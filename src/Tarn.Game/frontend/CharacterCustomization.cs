using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// The screen on which the player picks a hat and a fur colour. Hats are unlocked one by one by an
/// integer preference named like the hat; locked hats are listed last as "Locked" and can not be
/// pressed. The choice is a draft until it is applied; cancelling or re-opening drops it.
/// </summary>
public sealed class CharacterCustomization : Component
{
    /// <summary>One child per hat, named by the hat's name; the children's order is the list's order.</summary>
    public SceneObject? hatDatabase;

    public ColorPicker? colorPicker;

    /// <summary>Template of one hat button under the list's content; its first child is its text.</summary>
    public Button? hatButtonTemplate;

    /// <summary>The hat chosen on the screen, not yet applied.</summary>
    public string currentHat = string.Empty;

    /// <summary>Space between the tops of two hat buttons, in reference pixels.</summary>
    public float rowPitch = 72f;

    private readonly List<SceneObject> _hatButtons = [];

    /// <summary>The list's buttons in list order, as last built.</summary>
    public IReadOnlyList<SceneObject> HatButtons => _hatButtons;

    private bool _created;

    /// <summary>The frame the screen was shown in: the pad's press that opened it is not also a choice on it.</summary>
    private long _shownFrame = -1;

    private bool _focusPending;

    /// <summary>The line that names the pad's buttons; shown while a pad is connected.</summary>
    public UIText? padHint;

    /// <summary>
    /// The screen's own set-up, run when it is first shown: the screen is built hidden, and the
    /// always-unlocked hats must not be written before the session manager's first-run check.
    /// </summary>
    private void CreateOnce()
    {
        _created = true;
        var prefs = World.Preferences;
        prefs.SetInt(PreferenceKeys.TopHat, 1);
        prefs.SetInt(PreferenceKeys.SafetyHelmet, 1);
        prefs.SetInt(PreferenceKeys.SoldierHelmet, 1);
        currentHat = StoredHatOrTopHat();
    }

    public override void OnEnable()
    {
        if (!_created)
        {
            CreateOnce();
        }

        currentHat = StoredHatOrTopHat();
        ResetHatList();
        var prefs = World.Preferences;
        if (colorPicker is null)
        {
            return;
        }

        if (prefs.HasKey(PreferenceKeys.FurColorR))
        {
            colorPicker.Setup(StoredColor(prefs));
        }
        else
        {
            WriteColor(prefs, colorPicker.DefaultColor);
        }

        _shownFrame = World.Time.FrameCount;
        _focusPending = true;
    }

    /// <summary>
    /// A gamepad works the screen without a pointer: the stick and shoulders move the colour (the
    /// picker has the focus), Y takes the next unlocked hat, X a random colour, A applies, B cancels.
    /// </summary>
    public override void OnUpdate()
    {
        if (_focusPending && colorPicker is { IsInteractable: true })
        {
            // The keys and a gamepad's stick go straight to the colour, once the picker is up.
            _focusPending = false;
            World.UI.SetFocus(colorPicker);
        }

        var input = World.Input;
        padHint?.Owner.SetActive(input.GamepadConnected);
        if (!input.GamepadConnected || World.Time.FrameCount == _shownFrame)
        {
            return;
        }

        if (input.GetGamepadButtonDown(GamepadButton.A))
        {
            ApplyCustomization();
        }
        else if (input.GetGamepadButtonDown(GamepadButton.B))
        {
            Cancel();
        }
        else if (input.GetGamepadButtonDown(GamepadButton.X))
        {
            RandomColorPick();
        }
        else if (input.GetGamepadButtonDown(GamepadButton.Y))
        {
            NextUnlockedHat();
        }
    }

    /// <summary>Chooses the unlocked hat after the current one in the list, round to the first.</summary>
    public void NextUnlockedHat()
    {
        var unlocked = _hatButtons.Where(b => b.GetComponent<Button>() is { IsInteractable: true }).Select(b => b.GetComponent<Button>()!.Label).ToList();
        if (unlocked.Count == 0)
        {
            return;
        }

        var index = unlocked.FindIndex(label => label?.Text == currentHat);
        SelectHat(unlocked[(index + 1) % unlocked.Count]);
    }

    /// <summary>The stored fur colour, opaque.</summary>
    public static Color StoredColor(Preferences prefs) => new(
        prefs.GetFloat(PreferenceKeys.FurColorR),
        prefs.GetFloat(PreferenceKeys.FurColorG),
        prefs.GetFloat(PreferenceKeys.FurColorB),
        1f);

    public static void WriteColor(Preferences prefs, Color color)
    {
        prefs.SetFloat(PreferenceKeys.FurColorR, color.R);
        prefs.SetFloat(PreferenceKeys.FurColorG, color.G);
        prefs.SetFloat(PreferenceKeys.FurColorB, color.B);
    }

    /// <summary>Rebuilds the hat list: unlocked hats first, then the locked ones, each group in the collection's order.</summary>
    public void ResetHatList()
    {
        var prefs = World.Preferences;
        if (currentHat.Length == 0)
        {
            prefs.SetString(PreferenceKeys.Hat, PreferenceKeys.TopHat);
            currentHat = prefs.GetString(PreferenceKeys.Hat);
        }

        foreach (var old in _hatButtons)
        {
            old.SetActive(false);
            World.Destroy(old);
        }

        _hatButtons.Clear();
        if (hatButtonTemplate is null || hatButtonTemplate.Owner.Parent is not { } list || hatDatabase is null)
        {
            return;
        }

        var template = hatButtonTemplate.Owner;
        var unlocked = new List<SceneObject>();
        var locked = new List<SceneObject>();
        foreach (var hat in hatDatabase.Children)
        {
            var copy = World.Instantiate(template, list);
            copy.SetActive(true);
            copy.Name = hat.Name.ToUpperInvariant();
            var button = copy.GetComponent<Button>()!;
            var label = copy.ChildCount > 0 ? copy.GetChild(0).GetComponent<UIText>() : null;
            if (label is not null)
            {
                label.Text = hat.Name;
            }

            if (prefs.GetInt(hat.Name) != 0)
            {
                unlocked.Add(copy);
                button.Clicked += () => SelectHat(label);
            }
            else
            {
                button.Interactable = false;
                if (label is not null)
                {
                    label.Text = "Locked";
                }

                locked.Add(copy);
            }

            if (hat.Name == currentHat)
            {
                var colors = button.Colors;
                button.Colors = colors with { Normal = colors.Selected, Highlighted = colors.Selected };
                if (label is not null)
                {
                    label.Color = Palette.InkOnLight;
                }
            }
        }

        _hatButtons.AddRange(unlocked);
        _hatButtons.AddRange(locked);
        var templateRect = template.GetComponent<RectTransform>();
        for (var i = 0; i < _hatButtons.Count; i++)
        {
            _hatButtons[i].SetSiblingIndex(i + 1);
            if (templateRect is not null && _hatButtons[i].GetComponent<RectTransform>() is { } rect)
            {
                rect.AnchoredPosition = templateRect.AnchoredPosition + new Vector2(0f, i * rowPitch);
            }
        }

        if (list.GetComponent<RectTransform>() is { } content && templateRect is not null)
        {
            content.SizeDelta = content.SizeDelta with { Y = templateRect.AnchoredPosition.Y + (_hatButtons.Count * rowPitch) };
        }
    }

    /// <summary>Bound to each hat button, which passes its own text.</summary>
    public void SelectHat(UIText? buttonText)
    {
        if (buttonText is null)
        {
            return;
        }

        currentHat = buttonText.Text;
        ResetHatList();
    }

    public void RandomColorPick() => colorPicker?.PickRandom();

    public void ApplyCustomization()
    {
        var prefs = World.Preferences;
        prefs.SetString(PreferenceKeys.Hat, currentHat);
        var color = colorPicker?.CurrentColor ?? StoredColor(prefs);
        WriteColor(prefs, color);
        Owner.SetActive(false);
        if (World.FindObjectOfType<PlayerController>() is { } player)
        {
            player.ResetCharacterCustomization(color, currentHat);
        }
    }

    public void Cancel()
    {
        Owner.SetActive(false);
        colorPicker?.Setup(StoredColor(World.Preferences));
        currentHat = World.Preferences.GetString(PreferenceKeys.Hat);
    }

    private string StoredHatOrTopHat()
    {
        var hat = World.Preferences.GetString(PreferenceKeys.Hat);
        return hat.Length == 0 ? PreferenceKeys.TopHat : hat;
    }
}
