using Tarn.Engine;

namespace Tarn.Game;

/// <summary>The login form's keys: Enter in the user name moves to the password, Enter in the password logs in.</summary>
public sealed class LoginFormNavigation : Component
{
    public TarnNetworkManager? networkManager;
    public InputField? usernameField;
    public InputField? passwordField;

    public override void OnStart()
    {
        if (usernameField is not null)
        {
            usernameField.Submitted += OnUsernameSubmitted;
        }

        if (passwordField is not null)
        {
            passwordField.Submitted += OnPasswordSubmitted;
        }
    }

    public void OnUsernameSubmitted(string text) => passwordField?.ActivateInputField();

    public void OnPasswordSubmitted(string text) => networkManager?.LoginToRelay();
}
