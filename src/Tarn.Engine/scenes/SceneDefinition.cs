namespace Tarn.Engine;

/// <summary>A scene: its name, its build index (-1 for none) and the code that builds its objects.</summary>
public sealed record SceneDefinition(string Name, int BuildIndex, Action<World> Build);
