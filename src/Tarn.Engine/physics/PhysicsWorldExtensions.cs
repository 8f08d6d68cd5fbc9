namespace Tarn.Engine;

public static class PhysicsWorldExtensions
{
    /// <summary>The world's physics, added on first use.</summary>
    public static PhysicsWorld Physics(this World world) =>
        world.GetSystem<PhysicsWorld>() ?? world.AddSystem(new PhysicsWorld());
}
