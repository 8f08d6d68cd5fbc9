using Tarn.Engine;

namespace Tarn.Game;

/// <summary>The label that names the character under the camera's aim, in its team's colour.</summary>
internal sealed class NameLabel(MainMechanics mechanics)
{
    /// <summary>Seconds a label's text is kept for the same aimed character before its name is looked up again.</summary>
    public const float NameRefreshSeconds = 0.5f;

    private readonly List<RaycastHit> _aimHits = [];
    private Actor? _named;
    private float _namedFor;

    /// <summary>Names the character under the camera's aim and eases the label's colour toward its team's.</summary>
    public void Update(float deltaTime)
    {
        if (mechanics.charNameText is not { } label || mechanics.cameraMain is null)
        {
            return;
        }

        var target = mechanics.clearColor;
        if (AimedActor() is { } aimed)
        {
            // Finding the name searches the scene for the player's object, so it is done when the
            // aim moves to another character, and now and then for the same one (a name may arrive late).
            _namedFor += deltaTime;
            if (aimed != _named || _namedFor >= NameRefreshSeconds)
            {
                label.Text = mechanics.NameOf(aimed);
                _named = aimed;
                _namedFor = 0;
            }

            target = aimed.teamID == 1 ? mechanics.allyColor : mechanics.enemyColor;
        }

        var t = Math.Clamp(deltaTime * 18f, 0f, 1f);
        var c = label.Color;
        label.Color = new Color(
            c.R + ((target.R - c.R) * t),
            c.G + ((target.G - c.G) * t),
            c.B + ((target.B - c.B) * t),
            c.A + ((target.A - c.A) * t));
    }

    /// <summary>
    /// The first character the camera's ray meets within reach. Characters are triggers on their
    /// own layer; the local player's own body and character, which the camera looks past, are not counted.
    /// </summary>
    private Actor? AimedActor()
    {
        var player = mechanics.World.FindWithTag(Tags.Player);
        var own = player?.GetComponent<ActorParent>()?.actor;
        mechanics.World.Physics().RaycastAll(mechanics.cameraMain!.Position, mechanics.cameraMain.Forward, MainMechanics.NameLabelReach, mechanics.characterMask, _aimHits, hitTriggers: true);
        Actor? best = null;
        var bestDistance = float.PositiveInfinity;
        foreach (var hit in _aimHits)
        {
            if (hit.Distance >= bestDistance || (player is not null && hit.Object.IsChildOf(player)))
            {
                continue;
            }

            if (hit.Object.GetComponentInParent<Actor>() is { } actor && actor != own)
            {
                best = actor;
                bestDistance = hit.Distance;
            }
        }

        _aimHits.Clear();
        return best;
    }
}
