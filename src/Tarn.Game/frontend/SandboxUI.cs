using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// The sandbox console of a world scene. This part holds what the scene state and the world game
/// manager read of it: the root that is shown and hidden, the two toggles and the soundtrack list.
/// </summary>
public sealed partial class SandboxUI : Component
{
    /// <summary>The console's root, shown and hidden by the world game manager.</summary>
    public SceneObject? uiParent;

    /// <summary>Non-player characters spawned from the console stand still while this is on.</summary>
    public Toggle? disableAIToggle;

    /// <summary>Whether players other than the host may use the console; kept equal to the host's choice on clients.</summary>
    public Toggle? enableConsoleForOthers;

    public List<SoundtrackDatabase> soundtracks = [];
}
