using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// The record on the root of every character model: name, health, speeds, emotes, attacks and the
/// attachment points for hats and equipment. A character's id is its index in the world catalogue.
/// </summary>
public sealed class CharacterModelData : Component
{
    /// <summary>Display name, for the name label and event announcements.</summary>
    public string charName = string.Empty;

    /// <summary>Health at spawn and respawn.</summary>
    public int maxHealth = 100;

    public CharacterType characterType = CharacterType.Default;

    /// <summary>Where hats attach; a model without one cannot wear hats.</summary>
    public SceneObject? hatRoot;

    /// <summary>Where equipment attaches (the hand).</summary>
    public SceneObject? equipRoot;

    public bool canUseEquipment;

    /// <summary>When false, a local player playing this character gets the extra light and colour filter.</summary>
    public bool isAlly;

    /// <summary>Units per second.</summary>
    public int runSpeed = 4;

    /// <summary>Units per second; non-player agents use half a unit less.</summary>
    public int sprintSpeed = 6;

    /// <summary>Third-person camera offset; the zero vector keeps the controller's own.</summary>
    public Vector3 cameraOffsetOverride;

    public List<expression> expressions = [];

    public List<attackData> attacks = [];

    public bool HasAttack(int attackID) => attackID >= 0 && attackID < attacks.Count;

    public bool HasExpression(int expressionID) => expressionID >= 0 && expressionID < expressions.Count;
}
