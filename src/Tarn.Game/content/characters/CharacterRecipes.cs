using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// The character catalogue, one row per character id. Fixed ids: 0 the player character, 3 the
/// newborn that roams the open world and invades it, 5 the monster, 9 the military patroller. Allies are cool colours,
/// enemies warm; the monster stands tallest.
/// </summary>
public static class CharacterRecipes
{
    public const int Player = 0;

    /// <summary>The gentle ally that roams the open world's maps, on the players' side.</summary>
    public const int Medic = 2;
    public const int Newborn = 3;
    public const int Grimble = 5;
    public const int Soldier = 9;

    /// <summary>The player's emotes; 7 is the scare that a monster's scream plays.</summary>
    public static IReadOnlyList<string> PlayerExpressions { get; } =
        ["Wave", "Laugh", "Cry", "Dance", "Point", "Clap", "Shrug", "Scared", "Cheer", "Sit"];

    private static readonly IReadOnlyList<string> FewExpressions = ["Wave", "Point", "Shrug"];

    private static readonly AttackRecipe Punch = new("Punch", AttackType.MELEE, 0.6f, 0.5f, 1.4f, 20);
    private static readonly AttackRecipe Kick = new("Kick", AttackType.MELEE, 0.8f, 0.55f, 1.6f, 25);

    public static IReadOnlyList<CharacterRecipe> All { get; } =
    [
        // 0: the player character, the only one with hats, fur colour and a hand for the flashlight.
        new("Tarnling", 100, CharacterType.Default, IsAlly: true, 4, 6,
            new CharacterLook(new Color(0.85f, 0.2f, 0.2f), new Color(0.95f, 0.82f, 0.68f), new Color(0.1f, 0.1f, 0.12f), HeadSize: 1.15f),
            [Punch, Kick], PlayerExpressions, WearsHats: true, CanUseEquipment: true),
        new("Warden", 150, CharacterType.Default, IsAlly: true, 4, 6,
            new CharacterLook(new Color(0.2f, 0.4f, 0.75f), new Color(0.75f, 0.85f, 0.95f), new Color(0.05f, 0.1f, 0.2f), Height: 1.1f, Girth: 1.2f),
            [new("Slam", AttackType.MELEE, 1f, 0.5f, 1.8f, 30)], FewExpressions),
        new("Medic", 90, CharacterType.Default, IsAlly: true, 4, 7,
            new CharacterLook(new Color(0.3f, 0.75f, 0.7f), new Color(0.95f, 0.95f, 0.95f), new Color(0.05f, 0.2f, 0.2f)),
            [new("Poke", AttackType.MELEE, 0.5f, 0.5f, 1.2f, 10)], FewExpressions),
        // 3: the newborn: small and weak, but an enemy; it roams the open world and comes in swarms in an invasion.
        new("Newborn", 60, CharacterType.Default, IsAlly: false, 3, 5,
            new CharacterLook(new Color(0.95f, 0.62f, 0.5f), new Color(1f, 0.88f, 0.78f), new Color(0.45f, 0.05f, 0.05f), Height: 0.75f, HeadSize: 1.3f),
            [new("Bonk", AttackType.MELEE, 0.6f, 0.5f, 1.1f, 8)], FewExpressions),
        new("Scout", 80, CharacterType.Default, IsAlly: true, 5, 8,
            new CharacterLook(new Color(0.35f, 0.55f, 0.45f), new Color(0.7f, 0.85f, 0.75f), new Color(0.05f, 0.15f, 0.1f), LimbLength: 1.15f),
            [Punch], FewExpressions),
        // 5: the monster: tall, long-limbed, horned, with eyes that glow.
        new("Grimble", 400, CharacterType.Default, IsAlly: false, 5, 7,
            new CharacterLook(new Color(0.35f, 0.12f, 0.08f), new Color(0.9f, 0.35f, 0.1f), new Color(1f, 0.85f, 0.2f), Height: 1.7f, HeadSize: 1.1f, Girth: 0.9f, LimbLength: 1.45f, Horns: true, Ears: false),
            [new("Maul", AttackType.MELEE, 1.2f, 0.55f, 2.2f, 50)], ["Roar", "Twitch", "Sniff"], Screams: true),
        new("Ghoul", 120, CharacterType.Default, IsAlly: false, 4, 6,
            new CharacterLook(new Color(0.8f, 0.45f, 0.2f), new Color(0.95f, 0.75f, 0.4f), new Color(0.9f, 0.9f, 0.3f), LimbLength: 1.2f, Ears: false),
            [new("Claw", AttackType.MELEE, 0.7f, 0.5f, 1.5f, 18)], FewExpressions),
        new("Brute", 250, CharacterType.Default, IsAlly: false, 3, 5,
            new CharacterLook(new Color(0.7f, 0.2f, 0.15f), new Color(0.5f, 0.15f, 0.1f), new Color(1f, 0.4f, 0.2f), Height: 1.25f, Girth: 1.5f),
            [new("Smash", AttackType.MELEE, 1.3f, 0.6f, 2f, 40)], FewExpressions),
        // 8: a boss of spells: an area burst at its target and a cast.
        new("Hexer", 600, CharacterType.Boss, IsAlly: false, 3, 5,
            new CharacterLook(new Color(0.55f, 0.1f, 0.35f), new Color(0.95f, 0.5f, 0.2f), new Color(1f, 0.3f, 0.8f), Height: 1.3f, HeadSize: 1.2f, Horns: true),
            [new("Burst", AttackType.AOE, 1.5f, 0.6f, 6f, 0, SpawnOnTarget: true), new("Cast", AttackType.CAST, 2f, 0.5f, 8f, 0)], FewExpressions),
        // 9: the military patroller: helmeted, in warm khaki.
        new("Soldier", 140, CharacterType.Default, IsAlly: false, 4, 6,
            new CharacterLook(new Color(0.6f, 0.5f, 0.25f), new Color(0.35f, 0.3f, 0.15f), new Color(0.1f, 0.08f, 0.05f), Height: 1.05f, Ears: false, Helmet: true),
            [new("Strike", AttackType.MELEE, 0.8f, 0.5f, 1.8f, 22), new("Signal", AttackType.CAST, 1f, 0.5f, 10f, 0)], FewExpressions),
        // 10: a boss of might: a ground ring around itself and a crushing blow.
        new("Colossus", 900, CharacterType.Boss, IsAlly: false, 3, 4,
            new CharacterLook(new Color(0.75f, 0.3f, 0.1f), new Color(0.45f, 0.2f, 0.1f), new Color(1f, 0.6f, 0.1f), Height: 1.6f, Girth: 1.7f, Ears: false),
            [new("Quake", AttackType.AOE, 1.8f, 0.5f, 5f, 0, AreaRadius: 4f, AreaDamage: 45, Stones: 4), new("Crush", AttackType.MELEE, 1.4f, 0.6f, 2.6f, 60)], FewExpressions),
        new("Ranger", 110, CharacterType.Default, IsAlly: true, 5, 7,
            new CharacterLook(new Color(0.25f, 0.3f, 0.6f), new Color(0.55f, 0.75f, 0.9f), new Color(0.05f, 0.05f, 0.2f), LimbLength: 1.1f),
            [Kick], FewExpressions),
    ];
}
