namespace Tarn.Engine;

/// <summary>Gives every world its UI event system, created on first use.</summary>
public static class WorldUIExtensions
{
    extension(World world)
    {
        /// <summary>The world's UI event system: pointer, focus and keyboard for the controls.</summary>
        public EventSystem UI => world.GetSystem<EventSystem>() ?? world.AddSystem(new EventSystem());
    }
}
