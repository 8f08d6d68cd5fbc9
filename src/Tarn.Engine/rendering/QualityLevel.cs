namespace Tarn.Engine;

/// <summary>
/// What one quality level allows, each with its cost in the frame: <see cref="Multisampling"/>
/// samples per pixel (each multiplies the pixel work; taken when the window opens),
/// <see cref="RenderScale"/> the share of the screen's resolution the scene is drawn at (a smaller
/// picture is scaled up, at the price of one full-screen pass), <see cref="DrawDistance"/> in world
/// units beyond which nothing is drawn (the night fog may end it sooner), <see cref="PixelLightCount"/>
/// point and spot lights that light one surface (each one more light term per pixel), the image
/// effects (<see cref="AmbientOcclusion"/> and <see cref="MotionBlur"/>, each a full-screen pass and
/// an off-screen picture), blob shadows and the share of particles emitters make.
/// </summary>
public sealed record QualityLevel(
    string Name,
    bool AmbientOcclusion,
    bool MotionBlur,
    bool BlobShadows,
    int PixelLightCount,
    float ParticleScale,
    int Multisampling = 0,
    float RenderScale = 1f,
    float DrawDistance = 1000f);
