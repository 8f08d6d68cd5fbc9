using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// The local player's footsteps: while the walker is on the ground and moving faster than half a
/// unit a second, a step every 0.3 s walking or 0.2 s sprinting, the clips of the surface under
/// the player taken in turn on the sources in turn. The surface is the tag of the collider a short
/// ray straight down hits, looked at five times a second; a tag without an entry steps as entry 0.
/// </summary>
public sealed class FootstepSoundController : Component
{
    public const float MinimumSpeed = 0.5f;
    public const float WalkDelay = 0.3f;
    public const float SprintDelay = 0.2f;
    public const float DetectionInterval = 0.2f;

    public PlayerController? playerController;
    public CharacterWalker? walkerController;
    public List<AudioSource> foodstepSources = [];
    public List<FootstepData> footstepSounds = [];
    public float stepDelayTimer;
    public float stepDelay = WalkDelay;
    public int curSource;
    public int curCatagory;
    public int curSound;
    public Vector3 oldPos;
    public float detectionTimer;

    // The ray looks past characters, the player's own body among them, to the ground.
    private static readonly LayerMask Ground = new(LayerMask.Default.Bits & ~(1 << Layers.Character));

    public override void OnStart() => oldPos = Owner.Position;

    public override void OnUpdate()
    {
        if (playerController?.actorParent?.actor is not { IsDestroyed: false } actor ||
            actor.characterModelData is { canUseEquipment: false })
        {
            return;
        }

        var frameTime = World.Time.DeltaTime;
        var position = Owner.Position;
        var speed = frameTime > 0f ? Vector3.Distance(position, oldPos) / frameTime : 0f;
        oldPos = position;
        if (walkerController is { IsGrounded: true } && speed > MinimumSpeed)
        {
            stepDelay = actor.actorState switch
            {
                ActorState.STAND => WalkDelay,
                ActorState.SPRINT => SprintDelay,
                _ => stepDelay,
            };
            stepDelayTimer += frameTime;
            if (stepDelayTimer > stepDelay)
            {
                Step();
                stepDelayTimer = 0f;
            }
        }

        detectionTimer += frameTime;
        if (detectionTimer > DetectionInterval)
        {
            if (World.Physics().Raycast(position + MathUtil.Up, -MathUtil.Up, 2f, Ground, out var hit))
            {
                var index = Math.Max(0, footstepSounds.FindIndex(f => f.name == hit.Object.Tag));
                if (index != curCatagory && index < footstepSounds.Count)
                {
                    World.Log.Debug("Footsteps sound on " + footstepSounds[index].name + ".");
                }

                curCatagory = index;
            }

            detectionTimer = 0f;
        }
    }

    private void Step()
    {
        if (curCatagory >= footstepSounds.Count || foodstepSources.Count == 0)
        {
            return;
        }

        var category = footstepSounds[curCatagory];
        if (curSound >= category.clips.Count)
        {
            curSound = 0;
        }

        if (category.clips.Count > 0)
        {
            foodstepSources[curSource].PlayOneShot(category.clips[curSound], category.volume + 0.025f);
        }

        curSource = (curSource + 1) % foodstepSources.Count;
        curSound++;
    }
}
