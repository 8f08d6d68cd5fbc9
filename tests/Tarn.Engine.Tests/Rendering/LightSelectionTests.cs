/*
 * Checks how lights are picked for drawing, both by how near their reach comes to the eye and by
 * whether it touches a box. The tests place lights in the inherited World, pass them to
 * LightSelection as a list and compare what lands in the caller's buffer. The pick by eye fills a
 * list of lights in ranked order, while the pick for a box writes indices into the given list and
 * returns their count.
 */
using System.Numerics;
using Tarn.Engine.Tests.Support;

namespace Tarn.Engine.Tests.Rendering;

public sealed class LightSelectionTests : WorldTest
{
    /// <summary>
    /// Puts the light on the x axis, so its distance from an eye at the origin is the absolute
    /// value of x. Tests that need another place overwrite the position afterwards.
    /// </summary>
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

    /// <summary>
    /// The lights are listed out of order, so the expected order has to come from ranking. Sun is
    /// left out as directional, and Dark for its zero intensity, although 1 - 5 = -4 would have
    /// ranked it second.
    /// </summary>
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

    /// <summary>
    /// Big scores 30 - 40 = -10, while Small and Twin both score 3 - 2 = 1. With room for two, the
    /// tie goes to Small because it comes before Twin in the list.
    /// </summary>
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

    /// <summary>
    /// The floor reaches 10 along x and z and 0.5 up. A light at height 12 is 11.5 from the top,
    /// beyond its range of 10; one at (14, 0, 14) is about 5.66 from the corner, beyond 5. A plane
    /// has no thickness, so height 3 counts as 3 and not 2.5.
    /// </summary>
    public static TheoryData<string, Vector3, float, bool> BoxCases => new()
    {
        // A 20 × 1 × 20 floor at the origin, or a plane of that size where the case says so.
        { "above the middle, out of reach, though inside the sphere around the floor", new Vector3(0f, 12f, 0f), 10f, false },
        { "above the middle, in reach", new Vector3(0f, 9f, 0f), 10f, true },
        { "beside an edge, in reach", new Vector3(14f, 0f, 0f), 5f, true },
        { "off a corner, where the sphere reaches but the floor does not", new Vector3(14f, 0f, 14f), 5f, false },
        { "plane: above it by its range, as far as a box's top is not", new Vector3(0f, 3f, 0f), 2.9f, false },
        { "plane: just inside its range", new Vector3(0f, 2.8f, 0f), 2.9f, true },
    };

    [Theory]
    [MemberData(nameof(BoxCases))]
    public void A_box_takes_the_lights_whose_reach_touches_the_box_itself(string where, Vector3 at, float range, bool taken)
    {
        var light = Add(where, LightType.Point, 0f, range);
        light.Owner.Position = at;
        // The case's text decides the shape, so a plane case must keep its "plane" prefix.
        var flat = where.StartsWith("plane", StringComparison.Ordinal);
        var box = Matrix4x4.CreateScale(20f, 1f, 20f);
        Span<int> chosen = stackalloc int[4];

        var count = LightSelection.ChooseForBox([light], box, flat, chosen);

        Assert.Equal(taken, count == 1);
    }

    [Fact]
    public void A_turned_wall_is_tested_along_its_own_length()
    {
        // A wall 20 long, 3 high and thin, turned a quarter so that it runs along z.
        var wall = Matrix4x4.CreateScale(20f, 3f, 0.3f) * Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateTranslation(5f, 1.5f, 0f);
        // The turned wall spans z from -10 to 10 at x = 5, so this light is 1 from its end and
        // within its range of 2. The other light is about 8.85 from the wall's face, yet would lie
        // inside an unturned wall spanning x from -5 to 15.
        var nearItsEnd = Add("Near its end", LightType.Point, 0f, 2f);
        nearItsEnd.Owner.Position = new Vector3(5f, 1.5f, 11f);
        var offItsSide = Add("Off its side, where it would reach had it not turned", LightType.Point, 0f, 2f);
        offItsSide.Owner.Position = new Vector3(14f, 1.5f, 0f);
        Span<int> chosen = stackalloc int[4];

        var count = LightSelection.ChooseForBox([offItsSide, nearItsEnd], wall, flat: false, chosen);

        Assert.Equal(1, count);
        // The result is an index into the list passed in, where nearItsEnd stands second.
        Assert.Equal(1, chosen[0]);
    }
}
