using Tarn.Engine;

namespace Tarn.Game;

/// <summary>Greets the player by the user name typed into the login form.</summary>
public sealed class WelcomeBackText : Component
{
    /// <summary>The object whose input field is followed when none is set.</summary>
    public const string UsernameFieldName = "UsernameField";

    public UIText? textUI;
    public InputField? inputField;

    public override void OnCreate()
    {
        textUI = GetComponent<UIText>();
        if (textUI is not null)
        {
            textUI.Text = string.Empty;
        }
    }

    public override void OnUpdate()
    {
        if (inputField is { IsDestroyed: false })
        {
            if (textUI is not null)
            {
                textUI.Text = "Welcome back " + inputField.Text + "!";
            }
        }
        else
        {
            inputField = World.Find(UsernameFieldName)?.GetComponent<InputField>();
        }
    }
}
