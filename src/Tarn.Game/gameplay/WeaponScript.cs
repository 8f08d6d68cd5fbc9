using Tarn.Engine;

namespace Tarn.Game;

/// <summary>A marker on a character's weapon model; the weapon's blows are the actor's, so it does nothing by itself.</summary>
public sealed class WeaponScript : Component
{
}
