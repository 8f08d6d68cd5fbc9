using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// The local health display: it shows at full opacity when health drops, fades out during the last
/// second of six, and at the end of the six seconds asks the host to restore the player's health.
/// </summary>
public sealed partial class PlayerData
{
    public const float HealthDisplaySeconds = 6f;

    /// <summary>Health fraction shown in the previous frame.</summary>
    public float oldHealthPercent = 1f;

    /// <summary>Seconds until the display fades and health is restored.</summary>
    public float healthUITimer;

    /// <summary>True once the restore request for the current damage has been sent.</summary>
    public bool healPlayer;

    private void UpdateHealthDisplay(float deltaTime)
    {
        var group = mainMechanics?.healthBarUI;
        var model = playerActor.IsAlive() ? playerActor.characterModelData : null;
        if (model is null || model.maxHealth <= 0)
        {
            if (group is not null)
            {
                group.Alpha = 0f;
            }

            return;
        }

        var actor = playerActor!;
        var fraction = (float)actor.curHealth / model.maxHealth;
        if (fraction < oldHealthPercent)
        {
            SetAlpha(group, 1f);
            healthUITimer = HealthDisplaySeconds;
            healPlayer = false;
        }
        else
        {
            healthUITimer -= deltaTime;
            if (healthUITimer <= 0f)
            {
                healthUITimer = 0f;
                if (!healPlayer)
                {
                    actor.RequestDeathOrRespawn(false);
                    healPlayer = true;
                }
            }

            if (healthUITimer <= 1f)
            {
                SetAlpha(group, healthUITimer);
            }
        }

        oldHealthPercent = fraction;
        if (mainMechanics?.healthBar is { } bar)
        {
            bar.FillAmount = fraction;
        }

        if (mainMechanics?.healthBarWhite is { } white)
        {
            white.FillAmount = fraction + ((white.FillAmount - fraction) * MathUtil.Clamp01(6f * deltaTime));
        }
    }

    private static void SetAlpha(CanvasGroup? group, float alpha)
    {
        if (group is not null)
        {
            group.Alpha = alpha;
        }
    }
}
