using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// The floating health bar of a boss actor in the sandbox. It shows from a change of health (other
/// than to full) until 5 seconds pass without one or health reaches 0, and goes with its actor.
/// </summary>
public sealed class HealthBarTemplate : Component
{
    public const float HideAfter = 5f;

    public int maxHealth;
    public int curHealth;
    public int oldHealth;

    /// <summary>The filled image; its parent object is what is shown and hidden.</summary>
    public UIImage? healthBarImage;

    /// <summary>The actor the bar follows.</summary>
    public Actor? actor;

    /// <summary>Seconds since the last change of health.</summary>
    public float hideTimer;

    /// <summary>Keeps the bar over the target through the world-space anchor, when the bar has one.</summary>
    public void AttachTo(SceneObject target)
    {
        if (GetComponent<WorldAnchor>() is { } anchor)
        {
            anchor.Target = target;
        }
    }

    public override void OnUpdate()
    {
        if (!actor.IsAlive())
        {
            World.Destroy(Owner);
            return;
        }

        var bar = healthBarImage?.Owner.Parent;
        if (healthBarImage is not null)
        {
            healthBarImage.Color = actor.teamID == Ids.AllyTeam ? new Color(0, 1, 1, 0.9f) : new Color(1, 0, 0, 0.9f);
        }

        if (curHealth > maxHealth)
        {
            maxHealth = curHealth;
        }

        if (healthBarImage is not null)
        {
            healthBarImage.FillAmount = maxHealth > 0 ? (float)curHealth / maxHealth : 0f;
        }

        if (hideTimer > HideAfter || curHealth <= 0)
        {
            bar?.SetActive(false);
        }
        else
        {
            hideTimer += World.Time.DeltaTime;
        }

        if (curHealth != oldHealth)
        {
            if (curHealth != maxHealth)
            {
                bar?.SetActive(true);
            }

            oldHealth = curHealth;
            hideTimer = 0f;
        }
    }

    /// <summary>Whether the bar is on screen now.</summary>
    public bool IsShown => healthBarImage?.Owner.Parent?.ActiveSelf ?? false;
}
