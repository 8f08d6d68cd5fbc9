using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>A scene's one directional light: where it comes from (as the light's angles), its colour and strength.</summary>
public sealed record SunLight(Vector3 Angles, Color Color, float Intensity);
