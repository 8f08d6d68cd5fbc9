using Tarn.Engine;

namespace Tarn.Game;

/// <summary>The hook through which a cheat detector ends the application: <see cref="Detected"/> logs why and asks the platform to quit.</summary>
public sealed class DetectionEvent : Component
{
    public void Detected(string reason)
    {
        World.Log.Warning($"Cheat detected ({reason}): the game quits.");
        World.Platform.Quit();
    }
}
