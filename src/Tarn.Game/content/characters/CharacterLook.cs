using Tarn.Engine;

namespace Tarn.Game;

/// <summary>How a character model looks: colours and proportions of its primitive parts.</summary>
public sealed record CharacterLook(
    Color Body,
    Color Accent,
    Color Eyes,
    float Height = 1f,
    float HeadSize = 1f,
    float Girth = 1f,
    float LimbLength = 1f,
    bool Horns = false,
    bool Ears = true,
    bool Helmet = false);
