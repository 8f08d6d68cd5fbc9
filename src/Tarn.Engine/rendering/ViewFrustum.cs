using System.Numerics;

namespace Tarn.Engine;

/// <summary>The part of the world a perspective camera sees, from its near plane to a far distance.</summary>
public readonly struct ViewFrustum
{
    private readonly Vector3 _eye;
    private readonly Vector3 _forward;
    private readonly Vector3 _up;
    private readonly Vector3 _right;
    private readonly float _near;
    private readonly float _far;
    private readonly float _tanY;
    private readonly float _tanX;
    private readonly float _slantY;
    private readonly float _slantX;

    /// <param name="fieldOfView">Vertical field of view in degrees.</param>
    /// <param name="aspect">Width over height of the picture.</param>
    public ViewFrustum(Vector3 eye, Vector3 forward, Vector3 up, float fieldOfView, float aspect, float near, float far)
    {
        _eye = eye;
        _forward = Vector3.Normalize(forward);
        _right = Vector3.Normalize(Vector3.Cross(up, _forward));
        _up = Vector3.Cross(_forward, _right);
        _near = near;
        _far = far;
        _tanY = MathF.Tan(Math.Clamp(fieldOfView, 1f, 179f) * MathUtil.Deg2Rad / 2f);
        _tanX = _tanY * Math.Max(0.01f, aspect);
        _slantY = MathF.Sqrt(1f + (_tanY * _tanY));
        _slantX = MathF.Sqrt(1f + (_tanX * _tanX));
    }

    public float Far => _far;

    /// <summary>Whether any part of the sphere may be seen.</summary>
    public bool Sees(Vector3 center, float radius)
    {
        var d = center - _eye;
        var z = Vector3.Dot(d, _forward);
        if (z + radius < _near || z - radius > _far)
        {
            return false;
        }

        var y = MathF.Abs(Vector3.Dot(d, _up));
        if (y - (z * _tanY) > radius * _slantY)
        {
            return false;
        }

        var x = MathF.Abs(Vector3.Dot(d, _right));
        return x - (z * _tanX) <= radius * _slantX;
    }

    /// <summary>
    /// The distance past which fog hides everything, or infinity when it never does: the end of linear
    /// fog, or where exponential fog is 99.5% thick.
    /// </summary>
    public static float FogLimit(RenderSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (!settings.FogEnabled)
        {
            return float.PositiveInfinity;
        }

        return settings.FogMode switch
        {
            FogMode.Linear => settings.FogEnd > settings.FogStart ? settings.FogEnd : float.PositiveInfinity,
            FogMode.Exponential => settings.FogDensity > 0f ? 5.3f / settings.FogDensity : float.PositiveInfinity,
            _ => settings.FogDensity > 0f ? 2.31f / settings.FogDensity : float.PositiveInfinity,
        };
    }
}
