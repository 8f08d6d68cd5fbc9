namespace Tarn.Engine;

/// <summary>Gives every world its input layer, created on first use.</summary>
public static class WorldInputExtensions
{
    extension(World world)
    {
        /// <summary>The world's input layer.</summary>
        public Input Input => world.GetSystem<Input>() ?? world.AddSystem(new Input());
    }
}
