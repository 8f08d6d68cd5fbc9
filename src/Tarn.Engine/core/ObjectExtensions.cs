using System.Diagnostics.CodeAnalysis;

namespace Tarn.Engine;

/// <summary>Presence tests that treat a destroyed object like a missing one.</summary>
public static class ObjectExtensions
{
    public static bool IsAlive([NotNullWhen(true)] this SceneObject? obj) => obj is not null && !obj.IsDestroyed;

    public static bool IsAlive([NotNullWhen(true)] this Component? component) =>
        component is not null && !component.IsDestroyed;
}
