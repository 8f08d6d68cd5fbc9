using System.Numerics;
using Tarn.Engine.Tests.Support;

namespace Tarn.Engine.Tests.Rendering;

public sealed class LightSelectionTests : WorldTest
{
    private Light Add(string name, LightType type, float x, float range, float intensity = 1f)
    {
        var light = World.CreateObject(name).AddComponent<Light>();
        light.Type = type;
        light.Range = range;
        light.Intensity = intensity;
        light.Owner.Position = new Vector3(x, 0f, 0f);
        return light;
    }

    public static TheoryData<int, string[]> Cases => new()
    {
        { 8, ["Flashlight", "Lamp2", "Spot12", "Lamp20", "Far"] },
        { 3, ["Flashlight", "Lamp2", "Spot12"] },
        { 1, ["Flashlight"] },
        { 0, [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_lights_whose_reach_comes_nearest_the_eye_win(int max, string[] expected)
    {
        // Distance minus range from the eye at the origin: -60, -3, 7, 15, 95.
        var lights = new List<Light>
        {
            Add("Far", LightType.Point, 100f, 5f),
            Add("Lamp20", LightType.Point, 20f, 5f),
            Add("Sun", LightType.Directional, 0f, 1000f),
            Add("Spot12", LightType.Spot, 12f, 5f),
            Add("Lamp2", LightType.Point, 2f, 5f),
            Add("Dark", LightType.Point, 1f, 5f, intensity: 0f),
            Add("Flashlight", LightType.Spot, 0f, 60f),
        };
        var chosen = new List<Light>();

        LightSelection.Choose(lights, Vector3.Zero, max, chosen);

        Assert.Equal(expected, chosen.Select(l => l.Name));
    }

    [Fact]
    public void A_big_light_far_off_can_beat_a_small_one_near_by_and_ties_keep_their_order()
    {
        var big = Add("Big", LightType.Point, 30f, 40f);
        var small = Add("Small", LightType.Point, 3f, 2f);
        var twin = Add("Twin", LightType.Point, -3f, 2f);
        var chosen = new List<Light>();

        LightSelection.Choose([small, twin, big], Vector3.Zero, 2, chosen);

        Assert.Equal(["Big", "Small"], chosen.Select(l => l.Name));
    }
}
