using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// A stand-alone login form: fills itself from the remembered log-in (<see cref="RememberedLogin"/>),
/// keeps the user name typed and connects the session's relay transport with it. Unlike the session manager's own login it
/// neither fetches the relay's address nor retries: it connects to the transport's configured address.
/// </summary>
public sealed class LoginSystem : Component
{
    public InputField? usernameField;
    public InputField? passwordField;

    public override void OnStart()
    {
        RememberedLogin.Fill(World.Preferences, usernameField, passwordField);
    }

    /// <summary>Bound to the form's login button.</summary>
    public void LoginPress()
    {
        RememberedLogin.Store(World.Preferences, usernameField?.Text ?? string.Empty, passwordField?.Text ?? string.Empty);
        ConnectToRelay();
    }

    public void ConnectToRelay()
    {
        var transport = World.FindWithTag(Tags.NetworkManager)?.GetComponent<TarnNetworkManager>()?.SkeinTransport;
        if (transport is null)
        {
            World.Log.Warning("There is no session object to log in with.");
            return;
        }

        transport.authenticationCredentials = CredentialsText.Build(
            transport.authenticationKey, usernameField?.Text ?? string.Empty, passwordField?.Text ?? string.Empty);
        transport.ConnectToRelay();
    }
}
