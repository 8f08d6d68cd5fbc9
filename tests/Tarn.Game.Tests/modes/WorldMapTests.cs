/*
 * Checks that each playable scene holds what the game modes look up, and that MapGrid reads its
 * text maps correctly. The scene test loads a registered scene into a bare World without stepping
 * it and searches by tag, name and mechanics field. The MapGrid tests need no world: they parse
 * short texts and check the error or the resulting cells and runs.
 */
using Tarn.Engine;

namespace Tarn.Game.Tests;

public class WorldMapTests
{
    [Theory]
    [InlineData(PossessedSchoolScene.Name)]
    [InlineData(OldQuarry.Name)]
    [InlineData(HarbourDistrict.Name)]
    public void EveryWorldCarriesWhatTheGameModesNeed(string scene)
    {
        var world = new World(new WorldOptions { Seed = 1, Http = new FakeHttp() });
        GameScenes.RegisterAll(world);
        Assert.True(world.LoadScene(scene));

        var mechanics = world.FindWithTag(Tags.Mechanics)!.GetComponent<MainMechanics>()!;
        var points = world.Find(ObjectNames.Custards)!.Children;
        Assert.True(points.Count >= WorldSceneKit.MinCustardPoints, $"{points.Count} custard points");
        Assert.All(points, p => Assert.NotNull(p.GetChild(0).GetComponent<MeshRenderer>()));
        Assert.NotNull(world.Find(ObjectNames.StartLocation));
        Assert.True(mechanics.startLocations.Count >= 3);
        Assert.NotNull(world.Find("MECHANICS/Canvas/" + ModeHud.TriggerZoneTextName)?.GetComponent<UIText>());
        Assert.NotNull(mechanics.versusStartLocation);
        Assert.NotNull(mechanics.custardTemplate?.GetComponent<Custard>());
        Assert.Equal(Tags.Custard, mechanics.custardTemplate!.Tag);
        Assert.NotNull(mechanics.aiTemplate?.GetComponent<AI>());
        Assert.Equal(2, mechanics.musicSources.Count);
        Assert.NotNull(mechanics.custardsRemainingTemplate?.Parent?.Find(SceneMechanics.VictoryTextName));
        Assert.NotNull(mechanics.eventTemplate);
        Assert.NotNull(mechanics.timerText);
        Assert.NotNull(mechanics.pauseMenu);
        Assert.NotNull(mechanics.playerListNameTemplate?.Find(MainMechanics.KickButtonName));
        Assert.Same(mechanics, world.FindObjectOfType<SceneMechanics>()!.mainMechanics);
        // Walkable ground within 2 units is accepted, so the start itself may lie slightly off the
        // mesh.
        Assert.True(world.Navigation().SamplePosition(mechanics.versusStartLocation!.Position, 2f, NavMesh.AllAreas, out _), "the monster starts on walkable ground");
    }

    /// <summary>
    /// A short row, an unknown character and a text of blank rows only. Rows are counted from 1, so
    /// "#." is row 2.
    /// </summary>
    [Theory]
    [InlineData("###\n#.\n###", "row 2 has 2 cells")]
    [InlineData("###\n#?#\n###", "'?' is not in the legend")]
    [InlineData("\n  \n", "at least one row")]
    public void AMapTextThatDoesNotFitTheLegendIsRefusedWithItsPlace(string text, string message)
    {
        var error = Assert.Throws<FormatException>(() => MapGrid.Parse(text, 2f));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void CellsAreCentredOnTheOriginAndRunsMergeAlongARow()
    {
        var grid = MapGrid.Parse("####\n#cS#\n####", 2f);
        // The map is 4 by 3 cells of 2 units, so X runs from -4 to 4. The centre of column 1 is -4
        // + 1.5 * 2 = -1, and the middle row lies at Z 0.
        Assert.Equal(new System.Numerics.Vector3(-1f, 0f, 0f), Assert.Single(grid.Cells(MapGrid.CustardPoint)));
        // Each run is start column, length and row. The open cells split row 1 into two runs, and
        // walls are not joined from one row to the next.
        Assert.Equal([(0, 4, 0), (0, 1, 1), (3, 1, 1), (0, 4, 2)], grid.Runs(MapGrid.Wall));
    }
}
