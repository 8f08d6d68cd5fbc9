using System.Numerics;
using Tarn.Engine;
using Tarn.Net;

namespace Tarn.Game;

/// <summary>
/// Runs the fight check scene: hosts the room, brings in the bots once the player has its
/// character, and plays a fixed script of blows: the player punches a ghoul, a colossus shakes the
/// ground, a second player character looks on, the monster mauls the player to death, and the player respawns after the countdown.
/// </summary>
public sealed class FightDemoDirector : Component
{
    public NetworkManager? manager;

    /// <summary>Start with the monster's blows, for a look at the death screen.</summary>
    public bool deathFirst;

    /// <summary>Seconds into the script at which time stops, to hold a moment for a picture; negative runs on.</summary>
    public float freezeAt = -1f;

    private readonly List<(ActorParent Link, int Character, Vector3 Position)> _bots = [];
    private Actor? _player;
    private (float At, Action Act)[] _script = [];
    private float _clock = -1f;
    private int _step;

    public override void OnStart() => manager?.StartHost();

    public override void OnUpdate()
    {
        if (_player is null)
        {
            _player = World.FindWithTag(Tags.PlayerData)?.GetComponent<PlayerData>()?.playerActor;
            return;
        }

        if (_clock < 0f)
        {
            if (_player.characterModelData is null)
            {
                return;
            }

            var at = _player.Owner.Position;
            Bot(6, at + new Vector3(-0.9f, 0f, 0.8f));
            Bot(10, at + new Vector3(-5f, 0f, 7f));
            Bot(CharacterRecipes.Grimble, at + new Vector3(1.4f, 0f, 1.4f));
            Bot(CharacterRecipes.Player, at + new Vector3(3.2f, 0f, 3.5f));
            _script = Script();
            _clock = 0f;
        }

        _clock += World.Time.DeltaTime;
        foreach (var (link, character, position) in _bots)
        {
            if (link.actor is { } actor)
            {
                if (actor.actorID < 0)
                {
                    actor.RequestActorID(character);
                    if (character == CharacterRecipes.Player)
                    {
                        // The second player wears blue fur and a hat, as a player would.
                        actor.RequestFurColor(new Vector3(0.25f, 0.5f, 1f));
                        actor.RequestHatID(0);
                    }
                }

                link.Owner.Rotation = MathUtil.LookRotation((_player.Owner.Position - position) with { Y = 0f }, MathUtil.Up);
            }
        }

        RunScript();
        if (freezeAt >= 0f && _clock >= freezeAt)
        {
            World.Time.TimeScale = 0f;
        }
    }

    private (float At, Action Act)[] Script()
    {
        var player = _player!;
        var (ghoul, colossus, monster) = (_bots[0].Link, _bots[1].Link, _bots[2].Link);
        return deathFirst
            ? [(1f, () => monster.actor?.RequestAttack(0, player.Owner.Name)), (2.6f, () => monster.actor?.RequestAttack(0, player.Owner.Name))]
            : [(0.6f, () => colossus.actor?.RequestAttack(0, string.Empty)), (1.5f, () => player.RequestAttack(0, string.Empty)),
               (2.4f, () => ghoul.actor?.RequestAttack(0, string.Empty)), (3.2f, () => player.RequestAttack(1, string.Empty))];
    }

    private void RunScript()
    {
        while (_step < _script.Length && _clock >= _script[_step].At)
        {
            _script[_step].Act();
            _step++;
        }
    }

    private void Bot(int character, Vector3 position)
    {
        var bot = World.CreateObject("Bot");
        bot.Position = position;
        var link = bot.AddComponent<ActorParent>();
        link.CreateActorObject();
        _bots.Add((link, character, position));
    }
}
