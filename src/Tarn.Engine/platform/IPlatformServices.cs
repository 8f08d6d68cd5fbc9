namespace Tarn.Engine;

/// <summary>What the program asks of the machine it runs on.</summary>
public interface IPlatformServices
{
    /// <summary>The application's version text, such as "1.0.3".</summary>
    string Version { get; }

    /// <summary>Whether the program runs inside a web browser; always false on the desktop.</summary>
    bool IsWebBrowser { get; }

    /// <summary>Opens a web address in the system's browser; false when it could not be handed to one.</summary>
    bool OpenUrl(string url);

    /// <summary>Asks the program to end after the current frame.</summary>
    void Quit();

    bool QuitRequested { get; }
}
