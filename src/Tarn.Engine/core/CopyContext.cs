namespace Tarn.Engine;

/// <summary>The original-to-copy maps of one copy operation, for components that remap more than fields.</summary>
public sealed class CopyContext
{
    internal Dictionary<SceneObject, SceneObject> Objects { get; } = new(ReferenceEqualityComparer.Instance);

    internal Dictionary<Component, Component> Components { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>The copy of an object inside the copied hierarchy, or the object itself when it is outside.</summary>
    public SceneObject Map(SceneObject original) => Objects.TryGetValue(original, out var copy) ? copy : original;

    public T Map<T>(T original)
        where T : Component => Components.TryGetValue(original, out var copy) ? (T)copy : original;
}
