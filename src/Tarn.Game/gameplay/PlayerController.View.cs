/*
 * Eases the camera target toward the offset of the equipped item, switches the camera's and the
 * character's lights along with it, and plays the scare sequence. ScarePlayer checks that a scare
 * can start, then hands over to LookAtEnemy, which runs across frames. During that sequence
 * cameraDetect stands in for cameraTarget, and lookingAtEnemy keeps a second scare from starting.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>The controller's view: the camera offset and the equipment light, and the scare that turns the view toward a monster.</summary>
public sealed partial class PlayerController
{
    /// <summary>Seconds the view turns toward a monster before it returns.</summary>
    public const float ScareTurnSeconds = 1.5f;

    /// <summary>
    /// Seconds the view eases back; the return ends on time, not on arrival.
    /// </summary>
    public const float ScareReturnSeconds = 0.5f;

    /// <summary>The expression a scared player plays, when the character has more than 8.</summary>
    public const int ScaredExpression = 7;

    /// <summary>
    /// The model _characterLight was looked up on. A missing light is remembered too, so a model
    /// without one is not searched again on each call.
    /// </summary>
    private CharacterModelData? _lightModel;
    private SceneObject? _characterLight;

    /// <summary>A monster screamed within reach, or a defensive character spotted the player.</summary>
    public void ScarePlayer(Actor enemy)
    {
        // A scare is dropped, not queued, when there is no living actor with a model or another
        // scare is still running.
        if (actorParent?.actor is not { characterModelData: { } model } actor || !actor.IsAlive() || lookingAtEnemy)
        {
            return;
        }

        curEnemy = enemy;
        mechanics?.ChangeSoundtrack(mechanics.chaseMusic);
        StartSequence(LookAtEnemy(enemy, actor, model));
    }

    private void UpdateCameraAndLight(Actor actor, CharacterModelData? model, float deltaTime)
    {
        // The share of the remaining way covered this frame: about 0.13 at 60 frames a second, and
        // the whole way once a frame lasts 0.125 s or more.
        var ease = MathUtil.Clamp01(deltaTime * 8f);
        var cameraLight = CameraLight();
        var characterLight = CharacterLight(model);
        // A negative equipID means nothing is held.
        var held = actor.equipID >= 0;
        if (!held)
        {
            if (cameraTarget is not null)
            {
                cameraTarget.LocalPosition = Vector3.Lerp(cameraTarget.LocalPosition, cameraOffset, ease);
            }

            SetLight(cameraLight, false);
            SetShown(characterLight, false);
            return;
        }

        if (cameraTarget is not null)
        {
            if (cameraLight is not null)
            {
                // Offsets the target's own Z: with the target at -3, the light sits 3.25 along the
                // camera's Z. This uses the target's position before this frame's easing.
                cameraLight.Owner.LocalPosition = new Vector3(0f, 0f, 0.25f - cameraTarget.LocalPosition.Z);
            }

            // The id is validated before it indexes the list; an unknown one falls back to the
            // plain offset.
            var goal = equipment is not null && equipment.IsValidID(actor.equipID) ? equipment.equipment[actor.equipID].cameraOffset : cameraOffset;
            cameraTarget.LocalPosition = Vector3.Lerp(cameraTarget.LocalPosition, goal, ease);
        }

        SetLight(cameraLight, true);
        SetShown(characterLight, true);
    }

    /// <summary>The model's "CharLight" child, looked up once per model.</summary>
    private SceneObject? CharacterLight(CharacterModelData? model)
    {
        if (!ReferenceEquals(model, _lightModel))
        {
            _lightModel = model;
            _characterLight = model?.Owner.Find(CharacterLightName);
        }

        return _characterLight;
    }

    /// <summary>The light on the main camera's first child; a scene whose camera has none gets one, off.</summary>
    private Light? CameraLight()
    {
        if (MainCamera is not { } camera)
        {
            return null;
        }

        var cameraObject = camera.Owner;
        // The light made here becomes child 0, so later calls find it below. A first child without
        // a Light yields null, and no light is made.
        if (cameraObject.ChildCount == 0)
        {
            var child = World.CreateObject("CameraLight", cameraObject);
            var light = child.AddComponent<Light>();
            light.Type = LightType.Point;
            light.Color = new Color(1f, 0.95f, 0.85f);
            light.Intensity = 1.6f;
            light.Range = 14f;
            light.Enabled = false;
            return light;
        }

        return cameraObject.GetChild(0).GetComponent<Light>();
    }

    private static void SetLight(Light? light, bool on)
    {
        if (light is not null && light.Enabled != on)
        {
            light.Enabled = on;
        }
    }

    private static void SetShown(SceneObject? obj, bool shown)
    {
        if (obj is not null && obj.ActiveSelf != shown)
        {
            obj.SetActive(shown);
        }
    }

    private IEnumerator<Wait?> LookAtEnemy(Actor enemy, Actor actor, CharacterModelData model)
    {
        lookingAtEnemy = true;
        // The pose the camera is handed over from and back to: the target's first child, or the
        // target itself when it has none.
        var view = cameraTarget is { ChildCount: > 0 } ? cameraTarget.GetChild(0) : cameraTarget;
        var detect = cameraDetect;
        cameraTarget?.SetActive(false);
        if (detect is not null && view is not null)
        {
            // Starts cameraDetect at the current view's pose before it is switched on, so the view
            // does not jump.
            detect.SetPositionAndRotation(view.Position, view.Rotation);
        }

        detect?.SetActive(true);
        if (model.expressions.Count > 8)
        {
            actor.RequestExpression(ScaredExpression, Gender);
        }

        var timer = 0f;
        // Ends early if the enemy is no longer alive; the return below still plays.
        while (timer < ScareTurnSeconds && enemy.IsAlive())
        {
            var deltaTime = World.Time.DeltaTime;
            timer += deltaTime;
            if (detect is not null)
            {
                var toEnemy = enemy.Owner.Position + MathUtil.Up - detect.Position;
                // Aims one unit above the enemy's position. When the two points nearly coincide
                // there is no direction to look in, so the rotation is kept.
                var rotation = toEnemy.LengthSquared() > 1e-6f
                    ? Quaternion.Slerp(detect.Rotation, MathUtil.LookRotation(toEnemy, MathUtil.Up), MathUtil.Clamp01(deltaTime * 6f))
                    : detect.Rotation;
                var player = Owner.Position;
                // Drifts over the player horizontally while keeping its own height.
                var position = Vector3.Lerp(detect.Position, new Vector3(player.X, detect.Position.Y, player.Z), MathUtil.Clamp01(deltaTime * 4f));
                detect.SetPositionAndRotation(position, rotation);
            }

            yield return Wait.EndOfFrame;
        }

        var back = 0f;
        do
        {
            var deltaTime = World.Time.DeltaTime;
            back += deltaTime;
            if (detect is not null && cameraTarget is not null && view is not null)
            {
                // The goal is read anew each frame because the player may move. At 60 frames a
                // second each step covers 0.2 of the rest, so after 30 frames about 0.1% of a
                // fixed distance is left.
                var rotation = Quaternion.Slerp(detect.Rotation, cameraTarget.Rotation, MathUtil.Clamp01(deltaTime * 12f));
                var position = Vector3.Lerp(detect.Position, view.Position, MathUtil.Clamp01(deltaTime * 12f));
                detect.SetPositionAndRotation(position, rotation);
            }

            yield return Wait.EndOfFrame;
        }
        while (back < ScareReturnSeconds);

        // The views and the flag are restored only here, so any exit added above must do the same,
        // or later scares stay blocked.
        cameraTarget?.SetActive(true);
        detect?.SetActive(false);
        lookingAtEnemy = false;
    }
}
