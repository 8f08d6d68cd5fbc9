using Tarn.Engine;

namespace Tarn.Game;

/// <summary>The world's one profanity filter, made from the program's word lists the first time anything asks for it.</summary>
public sealed class WorldCensor : WorldSystem
{
    private Censor? _censor;

    public Censor Censor => _censor ??= Censor.FromResources(World.TextResources, World.Log);

    public static Censor Of(World world) => (world.GetSystem<WorldCensor>() ?? world.AddSystem(new WorldCensor())).Censor;
}
