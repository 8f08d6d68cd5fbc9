/*
 * Chooses what an actor's copy plays. Update runs each frame and derives a looping animation from
 * death, movement state and the speed measured since the last position it stored. AttackSequence
 * and ExpressionSequence are iterators that take over by raising isAttacking or playingExpression
 * on the actor, which makes Update stand back until they lower the flag again. Both routes start
 * animations through Actor.Play, which ignores the name already current, so Update may ask for the
 * same loop every frame.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// What each copy plays: the looping animation chosen from death, movement state and seen speed,
/// and the attack and expression sequences that the host's broadcasts start.
/// </summary>
internal sealed class ActorAnimation(Actor actor)
{
    private const float MovingSpeed = 0.5f;

    // Movement state names with the held item's suffix, remade only when the suffix changes.
    private string _animSuffix = string.Empty;
    private string _idleName = "Idle";
    private string _moveName = "Move";
    private string _sprintName = "Sprint";

    private World World => actor.World;

    public void Update(float deltaTime)
    {
        // This comes before the death check, so "Death" starts only once a running sequence has
        // cleared its flag.
        if (actor.playingExpression || actor.isAttacking)
        {
            return;
        }

        if (actor.isDead)
        {
            actor.Play("Death");
            return;
        }

        UseSuffix(HeldAnimationSuffix());
        var position = actor.Owner.Position;
        // Speed comes from the change in position, so it also works on copies that merely follow
        // received positions. With a 0.02 s frame, 0.02 units give 1 and count as moving, while
        // 0.005 give 0.25 and count as idle. A zero frame time yields 0 instead of a division by
        // zero.
        var speed = deltaTime > 0f ? Vector3.Distance(position, actor.oldPos) / deltaTime : 0f;
        actor.oldPos = position;
        if (speed > MovingSpeed)
        {
            switch (actor.actorState)
            {
                case ActorState.STAND:
                    actor.Play(_moveName);
                    SetDust(false);
                    break;
                case ActorState.SPRINT:
                    actor.Play(_sprintName);
                    if (actor.useDustParticles)
                    {
                        SetDust(true);
                    }

                    break;
                case ActorState.JUMP:
                    actor.Play("Jump");
                    SetDust(false);
                    break;
            }
        }
        else
        {
            // A jump that slows below the threshold keeps its animation instead of dropping to
            // idle.
            if (actor.actorState != ActorState.JUMP)
            {
                actor.Play(_idleName);
            }

            SetDust(false);
        }
    }

    /// <summary>The held item's suffix, only for an id that names an item of the catalogue.</summary>
    private string HeldAnimationSuffix() =>
        actor.canEquip && actor.equipmentDatabase is not null && actor.equipmentDatabase.IsValidID(actor.equipID)
            ? actor.equipmentDatabase.equipment[actor.equipID].animExtension
            : string.Empty;

    private void UseSuffix(string suffix)
    {
        // Runs every frame, so an unchanged suffix returns before any string is built.
        if (ReferenceEquals(suffix, _animSuffix) || suffix == _animSuffix)
        {
            return;
        }

        _animSuffix = suffix;
        _idleName = "Idle" + suffix;
        _moveName = "Move" + suffix;
        _sprintName = "Sprint" + suffix;
    }

    private void SetDust(bool on)
    {
        if (actor.dustParticles is not null && actor.dustParticles.ActiveSelf != on)
        {
            actor.dustParticles.SetActive(on);
        }
    }

    public IEnumerator<Wait?> AttackSequence(int attackID, string targetName)
    {
        // Rejecting an unknown attack before isAttacking is raised keeps Update from being
        // blocked.
        if (actor.characterModelData is null || !actor.characterModelData.HasAttack(attackID))
        {
            yield break;
        }

        var attack = actor.characterModelData.attacks[attackID];
        if (actor.IsServer)
        {
            // Recorded before the animation starts, so the host knows the blow by the time a
            // damage report for it arrives.
            actor.Blows.Remember(attack);
        }

        actor.isAttacking = true;
        actor.Play(attack.animName);
        yield return Wait.EndOfFrame;

        var attackTimer = 0f;
        var hasAttacked = false;
        while (attackTimer < attack.attackTime && !actor.isDead)
        {
            attackTimer += World.Time.DeltaTime;
            // damageTime is a fraction of attackTime: 2 s and 0.25 strike on the first frame at or
            // past 0.5 s. hasAttacked limits this to one strike, and a death seen before that
            // moment ends the loop without one.
            if (!hasAttacked && attackTimer >= attack.attackTime * attack.damageTime)
            {
                actor.Striker.Strike(attack, targetName);
                hasAttacked = true;
            }

            yield return Wait.EndOfFrame;
        }

        if (actor.mechanics is { gameMode: GameMode.COLLECT } && actor.IsServer && actor.IsOwningCopy)
        {
            actor.RequestTeleport();
        }

        actor.isAttacking = false;
    }

    public IEnumerator<Wait?> ExpressionSequence(int id, int gender)
    {
        actor.playingExpression = true;
        if (actor.characterModelData is not null && actor.characterModelData.HasExpression(id))
        {
            var emote = actor.characterModelData.expressions[id];
            actor.Play(emote.name);
            PlayVoice(gender == 1 ? emote.femaleVoices : emote.maleVoices);
            yield return Wait.Seconds(emote.time);
        }

        // Reached for an unknown id too, so the flag is still lowered after one end-of-frame wait.
        yield return Wait.EndOfFrame;
        actor.playingExpression = false;
    }

    private void PlayVoice(List<AudioClip> voices)
    {
        if (voices.Count == 0 || actor.characterModelData?.GetComponent<AudioSource>() is not { } source)
        {
            return;
        }

        source.Clip = voices[World.Random.Range(0, voices.Count)];
        if (!source.IsPlaying)
        {
            source.Play();
        }
    }
}
