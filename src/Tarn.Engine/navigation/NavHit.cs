using System.Numerics;

namespace Tarn.Engine;

/// <summary>The result of sampling the walkable surface: the point found, how far it is from the query, and its area.</summary>
public readonly record struct NavHit(Vector3 Position, float Distance, int Area, bool Hit);
