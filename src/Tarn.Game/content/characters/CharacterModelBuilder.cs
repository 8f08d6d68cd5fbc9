/*
 * Turns one catalogue recipe into a character template in a single pass through Build. Sizes come
 * first from the look; the bone objects and their primitive parts are hung on them, with AddEyes
 * and AddHeadTop dressing the head. The recipe's numbers, attacks and expressions are then copied
 * into the CharacterModelData that is returned. AddAnimator runs after that and names the same
 * RigBones objects, so the bone names must agree in both places. Nothing is kept between calls:
 * all results live in the world's template.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// Builds a character model template from a recipe: a rig of primitive parts (a body, a head larger
/// than real with eyes that catch the light, arms and legs), its record, and an animator with every
/// state the actor plays. Built facing +Z with the feet at the origin.
/// </summary>
public static class CharacterModelBuilder
{
    /// <summary>The suffix of the movement states while the flashlight is held.</summary>
    public const string HeldSuffix = "_F";

    /// <summary>Within this many units a character's voice is at full loudness.</summary>
    public const float VoiceNearDistance = 5f;

    /// <summary>Beyond this many units a character's voice is not heard; a scream carries a little further than its scare.</summary>
    public const float VoiceFarDistance = 40f;

    /// <summary>How far, in degrees, a hostile monster's head jitters on top of its animation.</summary>
    public const int MonsterTwitchDegrees = 5;

    /// <summary>Expression keys in the order of a character's expressions: 1 to 9, then 0.</summary>
    private static readonly KeyCode[] ExpressionKeys =
    [
        KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4, KeyCode.Alpha5,
        KeyCode.Alpha6, KeyCode.Alpha7, KeyCode.Alpha8, KeyCode.Alpha9, KeyCode.Alpha0,
    ];

    /// <summary>Builds the model; melee attacks leave <paramref name="impact"/> on what they hit, area attacks get a ring of their own.</summary>
    public static CharacterModelData Build(World world, CharacterRecipe recipe, SceneObject? impact = null)
    {
        // The look's factors default to 1, which gives legs of 0.5 and a body of 0.7. The tallest
        // row, with height 1.7 and limb length 1.45, gets legs of 0.5 * 1.7 * 1.45 = 1.2325 and a
        // body of 1.19.
        var look = recipe.Look;
        var model = world.CreateTemplate(recipe.Name);
        var h = look.Height;
        var legLength = 0.5f * h * look.LimbLength;
        var bodyHeight = 0.7f * h;
        var width = 0.55f * look.Girth;
        // Fur has no flag of its own: it follows the hat flag, so a recipe that gains hats also
        // gains fur.
        var fur = recipe.WearsHats;

        var root = world.CreateObject(RigBones.Root, model);
        var body = world.CreateObject(RigBones.Body, root);
        // The body starts where the legs end, so longer limbs lift the torso, arms and head
        // together.
        body.LocalPosition = new Vector3(0f, legLength, 0f);
        Part(world, body, "Torso", PrimitiveShape.Capsule, new(0f, bodyHeight * 0.5f, 0f), new(width, bodyHeight * 0.5f, width * 0.85f), look.Body, fur);
        Primitives.Add(world, body, "Belly", PrimitiveShape.Sphere, new(0f, bodyHeight * 0.42f, width * 0.3f), new(width * 0.75f, bodyHeight * 0.6f, width * 0.5f), look.Accent);

        // The square root makes the head grow more slowly than the body. At height 1.7 and head
        // size 1.1 it is 0.62 * 1.1 * 1.304, about 0.89, where plain scaling would give about
        // 1.16.
        var headSize = 0.62f * look.HeadSize * MathF.Sqrt(h);
        var head = world.CreateObject(RigBones.Head, body);
        head.LocalPosition = new Vector3(0f, bodyHeight + (headSize * 0.42f), 0.02f);
        Part(world, head, "Skull", PrimitiveShape.Sphere, Vector3.Zero, new(headSize, headSize * 0.95f, headSize * 0.95f), look.Body, fur);
        Primitives.Add(world, head, "Snout", PrimitiveShape.Sphere, new(0f, -headSize * 0.18f, headSize * 0.38f), new(headSize * 0.42f, headSize * 0.28f, headSize * 0.3f), look.Accent);
        AddEyes(world, head, headSize, look);
        AddHeadTop(world, head, headSize, look);
        SceneObject? hatRoot = null;
        // Without hats the root is neither created nor recorded, so hatRoot stays null in the
        // data.
        if (recipe.WearsHats)
        {
            hatRoot = world.CreateObject("HatRoot", head);
            hatRoot.LocalPosition = new Vector3(0f, headSize * 0.45f, 0f);
        }

        SceneObject? hand = null;
        foreach (var side in new[] { -1f, 1f })
        {
            var arm = world.CreateObject(side < 0 ? RigBones.LeftArm : RigBones.RightArm, body);
            // The arm object sits at the shoulder and its capsule hangs half a length below it, so
            // turning the object swings the whole arm from the top.
            arm.LocalPosition = new Vector3((width * 0.55f) * side, bodyHeight * 0.8f, 0f);
            var armLength = 0.5f * h * look.LimbLength;
            Part(world, arm, "Arm", PrimitiveShape.Capsule, new(0.04f * side, -armLength * 0.5f, 0f), new(0.2f * look.Girth, armLength * 0.5f, 0.2f * look.Girth), look.Body, fur);
            // Only the right side gets a hand, the same arm that the held pose in AddAnimator
            // raises.
            if (side > 0)
            {
                hand = world.CreateObject("Hand", arm);
                hand.LocalPosition = new Vector3(0.04f, -armLength, 0.08f);
            }

            // Legs hang from the root, not the body, so a pose that moves the body carries the
            // head and arms but leaves the legs where they are.
            var leg = world.CreateObject(side < 0 ? RigBones.LeftLeg : RigBones.RightLeg, root);
            leg.LocalPosition = new Vector3(width * 0.3f * side, legLength, 0f);
            Part(world, leg, "Leg", PrimitiveShape.Capsule, new(0f, -legLength * 0.5f, 0f), new(0.24f * look.Girth, legLength * 0.5f, 0.24f * look.Girth), look.Body, fur);
            // The hip is legLength above the origin and the foot legLength - 0.05 below the hip,
            // so the foot's centre ends 0.05 above the ground for any leg length.
            Primitives.Add(world, leg, "Foot", PrimitiveShape.Box, new(0f, -legLength + 0.05f, 0.08f), new(0.22f * look.Girth, 0.1f, 0.34f), look.Accent);
        }

        var data = model.AddComponent<CharacterModelData>();
        data.charName = recipe.Name;
        data.maxHealth = recipe.MaxHealth;
        data.characterType = recipe.Type;
        data.isAlly = recipe.IsAlly;
        data.runSpeed = recipe.RunSpeed;
        data.sprintSpeed = recipe.SprintSpeed;
        data.canUseEquipment = recipe.CanUseEquipment;
        data.hatRoot = hatRoot;
        // The hand object exists on every model, but it is recorded as the equipment root only for
        // recipes that may use equipment; otherwise the field is null.
        data.equipRoot = recipe.CanUseEquipment ? hand : null;

        foreach (var attack in recipe.Attacks)
        {
            // The two templates exclude each other: melee takes the shared impact, which may be
            // null, an area attack builds its own effect, and a cast gets neither. The effect's
            // name joins recipe and attack, as in "ColossusQuake", which keeps equal attack names
            // of different characters apart.
            data.attacks.Add(new attackData
            {
                animName = attack.AnimName,
                attackType = attack.Type,
                attackTime = attack.AttackTime,
                damageTime = attack.DamageTime,
                attackRadius = attack.Radius,
                damage = attack.Damage,
                spawnOnTarget = attack.SpawnOnTarget,
                impactTemplate = attack.Type == AttackType.MELEE ? impact : null,
                attackTemplate = attack.Type == AttackType.AOE
                    ? CombatEffectTemplates.BuildArea(world, recipe.Name + attack.AnimName, attack.AreaRadius, attack.AreaDamage, look.Eyes, attack.Stones)
                    : null,
            });
        }

        var sounds = world.GetSystem<SoundLibrary>();
        var scream = sounds?.Get(SoundNames.Scream);
        for (var i = 0; i < recipe.Expressions.Count; i++)
        {
            // The index picks the key: the player's tenth expression, "Sit" at index 9, gets
            // Alpha0. An eleventh would still be added, but with KeyCode.None.
            var emote = new expression
            {
                name = recipe.Expressions[i],
                keyCode = i < ExpressionKeys.Length ? ExpressionKeys[i] : KeyCode.None,
            };
            // Needs the scream clip as well as the flag; if the library lacks it, the first
            // expression falls through to the ordinary voices. With no library at all, no clips
            // are added.
            if (recipe.Screams && i == 0 && scream is not null)
            {
                emote.maleVoices.Add(scream);
                emote.femaleVoices.Add(scream);
            }
            else if (sounds is not null)
            {
                emote.maleVoices.AddRange(sounds.MaleVoices);
                emote.femaleVoices.AddRange(sounds.FemaleVoices);
            }

            data.expressions.Add(emote);
        }

        // The voice comes from the character: loud near it, gone past a stone's throw.
        var voice = model.AddComponent<AudioSource>();
        voice.SpatialBlend = 1f;
        voice.MinDistance = VoiceNearDistance;
        voice.MaxDistance = VoiceFarDistance;
        AddAnimator(model, recipe);
        // Height alone makes a monster, so rows of 1.7 and 1.6 qualify and one of 1.3 does not. A
        // tall ally would keep the long stride and twitching idle but skip this jitter.
        if (IsMonster(recipe) && !recipe.IsAlly)
        {
            // A possessed monster's head never keeps still: a quick jitter over whatever it is doing.
            head.AddComponent(new TwitchAnimation { twitchStrength = MonsterTwitchDegrees, amountPerSecond = 10f });
        }

        return data;
    }

    /// <summary>The tall characters are the monsters: long strides, a twitching idle.</summary>
    public static bool IsMonster(CharacterRecipe recipe) => recipe.Look.Height > 1.5f;

    /// <summary>
    /// Torso, skull, arms and legs come through here and can carry fur; the belly, snout, feet,
    /// ears, horns and helmet are added directly and never do.
    /// </summary>
    private static void Part(World world, SceneObject parent, string name, PrimitiveShape shape, Vector3 position, Vector3 scale, Color color, bool fur)
    {
        var renderer = Primitives.Add(world, parent, name, shape, position, scale, color);
        if (fur)
        {
            renderer.Owner.AddComponent<FurSurface>();
        }
    }

    private static void AddEyes(World world, SceneObject head, float headSize, CharacterLook look)
    {
        // Bright eye colours glow: (1, 0.85, 0.2) sums to 2.05 and passes 1.5, while the player's
        // (0.1, 0.1, 0.12) sums to 0.32 and gets a black emission.
        var glow = look.Eyes.R + look.Eyes.G + look.Eyes.B > 1.5f;
        foreach (var side in new[] { -1f, 1f })
        {
            var eye = world.CreateObject(side < 0 ? "EyeLeft" : "EyeRight", head);
            eye.LocalPosition = new Vector3(headSize * 0.2f * side, headSize * 0.08f, headSize * 0.4f);
            var white = Primitives.Add(world, eye, "White", PrimitiveShape.Sphere, Vector3.Zero, new Vector3(headSize * 0.24f), new Color(0.95f, 0.94f, 0.9f));
            white.Smoothness = 0.9f;
            var pupil = Primitives.Add(world, eye, "Pupil", PrimitiveShape.Sphere, new(0f, 0f, headSize * 0.08f), new(headSize * 0.13f, headSize * 0.15f, headSize * 0.06f), look.Eyes);
            pupil.Smoothness = 1f;
            pupil.Emission = glow ? look.Eyes * 0.8f : Color.Black;
            // The sideways offset is not multiplied by side, so both eyes show the highlight on
            // the same side, as from one light.
            var glint = Primitives.Add(world, eye, "Glint", PrimitiveShape.Sphere, new(headSize * 0.03f, headSize * 0.04f, headSize * 0.11f), new Vector3(headSize * 0.04f), Color.White);
            glint.Emission = new Color(0.9f, 0.9f, 0.85f);
        }
    }

    private static void AddHeadTop(World world, SceneObject head, float headSize, CharacterLook look)
    {
        // Side mirrors both position and tilt. Ears and horns are separate flags, so a look with
        // horns that leaves ears at their default gets both.
        foreach (var side in new[] { -1f, 1f })
        {
            if (look.Ears)
            {
                Primitives.Add(world, head, side < 0 ? "EarLeft" : "EarRight", PrimitiveShape.Cone,
                    new(headSize * 0.36f * side, headSize * 0.4f, -0.04f), new(headSize * 0.26f, headSize * 0.36f, headSize * 0.18f), look.Body, new(0f, 0f, -26f * side));
            }

            if (look.Horns)
            {
                Primitives.Add(world, head, side < 0 ? "HornLeft" : "HornRight", PrimitiveShape.Cone,
                    new(headSize * 0.3f * side, headSize * 0.5f, 0f), new(headSize * 0.14f, headSize * 0.5f, headSize * 0.14f), look.Accent, new(0f, 0f, -18f * side));
            }
        }

        if (look.Helmet)
        {
            Primitives.Add(world, head, "Helmet", PrimitiveShape.Sphere, new(0f, headSize * 0.2f, -0.02f), new(headSize * 1.08f, headSize * 0.7f, headSize * 1.08f), look.Accent);
        }
    }

    private static void AddAnimator(SceneObject model, CharacterRecipe recipe)
    {
        var rig = model.AddComponent<Rig>();
        foreach (var bone in new[] { RigBones.Root, RigBones.Body, RigBones.Head, RigBones.LeftArm, RigBones.RightArm, RigBones.LeftLeg, RigBones.RightLeg })
        {
            rig.AddBone(bone);
        }

        var monster = IsMonster(recipe);
        var animator = model.AddComponent<Animator>();
        animator.Rig = rig;
        // Monsters differ only in idle, stride and expressions; sprint, jump, death and attack
        // poses are shared by all characters.
        var idle = monster ? Poses.Combine(Poses.Idle(), Poses.Twitch()) : Poses.Idle();
        var walk = monster ? Poses.Walk(strideDegrees: 45f) : Poses.Walk();
        var held = Poses.Hold(RigBones.RightArm, new Vector3(-80f, 0f, 0f));
        animator.AddState("Idle", 2f, pose: idle);
        animator.AddState("Move", 0.8f, pose: walk);
        animator.AddState("Sprint", 0.5f, pose: Poses.Sprint());
        // Each looping state has a twin under HeldSuffix with the same length, so a change to one
        // duration must be made in both.
        animator.AddState("Idle" + HeldSuffix, 2f, pose: Poses.Combine(idle, held));
        animator.AddState("Move" + HeldSuffix, 0.8f, pose: Poses.Combine(walk, held));
        animator.AddState("Sprint" + HeldSuffix, 0.5f, pose: Poses.Combine(Poses.Sprint(), held));
        animator.AddState("Jump", 0.8f, loop: false, pose: Poses.Jump());
        animator.AddState("Death", 1.2f, loop: false, pose: Poses.DeathFall());
        foreach (var attack in recipe.Attacks)
        {
            // The first state under a name wins. Two attacks with one name share the first one's
            // length, and an attack named like a movement state plays that movement.
            if (!animator.HasState(attack.AnimName))
            {
                animator.AddState(attack.AnimName, attack.AttackTime, loop: false, pose: Poses.Swing());
            }
        }

        foreach (var name in recipe.Expressions)
        {
            // Attacks were added before, so an expression that shares an attack's name plays the
            // swing rather than the wave or twitch.
            if (!animator.HasState(name))
            {
                animator.AddState(name, 3f, loop: false, pose: monster ? Poses.Twitch() : Poses.Wave());
            }
        }
    }
}
