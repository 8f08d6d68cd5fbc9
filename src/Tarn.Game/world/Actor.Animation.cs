/*
 * Plays the animations of one copy of an actor. UpdateAnimation picks a looping state, but stands
 * aside while playingExpression or isAttacking is set; ExpressionSequence and AttackSequence raise
 * those flags, run over several frames and clear them at the end. All of them go through Play,
 * which remembers the current state so that asking again does not restart it. AttackSequence also
 * times the blow itself and calls Strike partway through.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// What each copy plays: the looping animation chosen from death, movement state and seen speed,
/// and the attack and expression sequences that the host's broadcasts start.
/// </summary>
public sealed partial class Actor
{
    /// <summary>
    /// In units per second; a speed of exactly this value still counts as standing.
    /// </summary>
    private const float MovingSpeed = 0.5f;

    // Movement state names with the held item's suffix, remade only when the suffix changes.
    private string _animSuffix = string.Empty;
    private string _idleName = "Idle";
    private string _moveName = "Move";
    private string _sprintName = "Sprint";

    /// <summary>Starts an animation state unless it is the current one.</summary>
    public void Play(string animName)
    {
        if (animName == curAnimName)
        {
            return;
        }

        animator?.CrossFade(animName, 0.1f);
        // Recorded even when there is no animator. ChangeCharacter sets it back to null, so the
        // next request reaches the new model's animator even if the name is the same.
        curAnimName = animName;
    }

    private void UpdateAnimation(float deltaTime)
    {
        if (playingExpression || isAttacking)
        {
            return;
        }

        if (isDead)
        {
            Play("Death");
            return;
        }

        UseSuffix(HeldAnimationSuffix());
        var position = Owner.Position;
        // Speed comes from the distance covered since the last measurement, so it needs no input
        // or velocity and also works for copies moved by the network. For example, 0.1 units in
        // 0.02 seconds gives 5. A zero time step gives 0 and avoids the division.
        var speed = deltaTime > 0f ? Vector3.Distance(position, oldPos) / deltaTime : 0f;
        oldPos = position;
        if (speed > MovingSpeed)
        {
            switch (actorState)
            {
                case ActorState.STAND:
                    Play(_moveName);
                    SetDust(false);
                    break;
                case ActorState.SPRINT:
                    Play(_sprintName);
                    // The setting only guards switching dust on; the other cases switch it off
                    // regardless.
                    if (useDustParticles)
                    {
                        SetDust(true);
                    }

                    break;
                case ActorState.JUMP:
                    Play("Jump");
                    SetDust(false);
                    break;
            }
        }
        else
        {
            // A jump that hardly moves for a moment keeps its current animation and does not drop
            // to idle.
            if (actorState != ActorState.JUMP)
            {
                Play(_idleName);
            }

            SetDust(false);
        }
    }

    /// <summary>The held item's suffix, only for an id that names an item of the catalogue.</summary>
    private string HeldAnimationSuffix() =>
        canEquip && equipmentDatabase is not null && equipmentDatabase.IsValidID(equipID)
            ? equipmentDatabase.equipment[equipID].animExtension
            : string.Empty;

    private void UseSuffix(string suffix)
    {
        // The suffix is usually unchanged between calls, so the three names are joined anew only
        // on a real change. Jump and Death have no suffixed form.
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
        if (dustParticles is not null && dustParticles.ActiveSelf != on)
        {
            dustParticles.SetActive(on);
        }
    }

    private IEnumerator<Wait?> AttackSequence(int attackID, string targetName)
    {
        // Leaves before isAttacking is raised, so an attack the model does not have cannot block
        // later ones.
        if (characterModelData is null || !characterModelData.HasAttack(attackID))
        {
            yield break;
        }

        var attack = characterModelData.attacks[attackID];
        if (IsServer)
        {
            // Recorded before the blow can land, because ClaimBlow accepts reported damage only
            // from attacks remembered here.
            RememberAttack(attack);
        }

        isAttacking = true;
        Play(attack.animName);
        yield return Wait.EndOfFrame;

        var attackTimer = 0f;
        var hasAttacked = false;
        // Death ends the attack early, and a blow that has not landed by then is not struck.
        while (attackTimer < attack.attackTime && !isDead)
        {
            attackTimer += World.Time.DeltaTime;
            // damageTime is a fraction of attackTime: with 2 seconds and 0.4 the blow lands at the
            // first frame past 0.8 seconds. The flag keeps it to one strike.
            if (!hasAttacked && attackTimer >= attack.attackTime * attack.damageTime)
            {
                Strike(attack, targetName);
                hasAttacked = true;
            }

            yield return Wait.EndOfFrame;
        }

        // Only a host that drives this actor itself passes both checks, so a single copy asks for
        // the teleport.
        if (mechanics is { gameMode: GameMode.COLLECT } && IsServer && IsOwningCopy)
        {
            RequestTeleport();
        }

        isAttacking = false;
    }

    private IEnumerator<Wait?> ExpressionSequence(int id, int gender)
    {
        playingExpression = true;
        if (characterModelData is not null && characterModelData.HasExpression(id))
        {
            var emote = characterModelData.expressions[id];
            // An id the model lacks skips this block, and the flag is then held only until the end
            // of the frame. Gender 1 takes the female voices, any other value the male ones.
            Play(emote.name);
            PlayVoice(gender == 1 ? emote.femaleVoices : emote.maleVoices);
            yield return Wait.Seconds(emote.time);
        }

        yield return Wait.EndOfFrame;
        playingExpression = false;
    }

    private void PlayVoice(List<AudioClip> voices)
    {
        if (voices.Count == 0 || characterModelData?.GetComponent<AudioSource>() is not { } source)
        {
            return;
        }

        source.Clip = voices[World.Random.Range(0, voices.Count)];
        // A source that is still playing is not started again, though its clip has been replaced.
        if (!source.IsPlaying)
        {
            source.Play();
        }
    }
}
