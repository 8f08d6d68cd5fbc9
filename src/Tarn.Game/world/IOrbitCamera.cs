namespace Tarn.Game;

/// <summary>The third-person camera controller of the local player object.</summary>
public interface IOrbitCamera
{
    /// <summary>Sets the camera's angles in degrees: up and down, and about the vertical axis.</summary>
    void SetAngles(float vertical, float horizontal);
}
