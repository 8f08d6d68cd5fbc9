namespace Tarn.Engine;

public static class NavMeshExtensions
{
    /// <summary>The world's walkable surface and agents, added on first use.</summary>
    public static NavMesh Navigation(this World world) =>
        world.GetSystem<NavMesh>() ?? world.AddSystem(new NavMesh());
}
