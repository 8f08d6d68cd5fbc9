using Tarn.Engine;

namespace Tarn.Game;

/// <summary>A marker the scenes place on objects that belong to a game mode; it does nothing by itself.</summary>
public sealed class ToggleIfGamemode : Component
{
}
