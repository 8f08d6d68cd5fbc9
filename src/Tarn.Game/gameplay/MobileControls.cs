using Tarn.Engine;

namespace Tarn.Game;

/// <summary>The on-screen controls of a touch build: hidden, and their input off, while a menu is open.</summary>
public sealed class MobileControls : Component
{
    public SceneObject? canvas;
    public bool disableInput;

    public override void OnUpdate()
    {
        disableInput = World.FindWithTag(Tags.Menu) is not null;
        canvas?.SetActive(!disableInput);
    }
}
