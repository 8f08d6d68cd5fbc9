/*
 * Checks how materials store named properties and how renderers share or separate them. A material
 * holds built-in fields and free names behind the same setters, and its surface colour can follow
 * a named tint. A renderer exposes the material it may share through SharedMaterial, whereas
 * reading Material gives it an instance of its own. The later tests rely on that difference, so
 * which of the two properties a line reads is part of what is tested.
 */
using Tarn.Engine.Tests.Support;

namespace Tarn.Engine.Tests.Rendering;

public sealed class MaterialTests : WorldTest
{
    /// <summary>
    /// Three unequal channels, so a swapped or dropped channel would show up in the comparisons.
    /// </summary>
    private static readonly Color Fur = new(0.2f, 0.6f, 0.9f);

    [Theory]
    [InlineData(MaterialProperty.Color)]
    [InlineData(MaterialProperty.EmissionColor)]
    [InlineData(MaterialProperty.FurColor)]
    [InlineData("_RimColor")]
    public void A_colour_set_by_name_reads_back_and_survives_a_copy(string name)
    {
        var material = new Material();
        // Before anything is set, the two built-in colours already count as present, while the fur
        // colour and the free name do not.
        Assert.Equal(name is MaterialProperty.Color or MaterialProperty.EmissionColor, material.HasColor(name));

        material.SetColor(name, Fur);
        var copy = new Material(material);
        // Changing the source after the copy shows that the two keep separate values; without this
        // step a shared property store would pass unnoticed.
        material.SetColor(name, Color.Red);

        Assert.True(copy.HasColor(name));
        Assert.Equal(Fur, copy.GetColor(name));
        Assert.Equal(Color.Red, material.GetColor(name));
    }

    /// <summary>
    /// Setting a built-in name has to reach the typed field, so values are written by name and read
    /// through the field. A missing name reads as Color.Clear or 0, which makes HasFloat the way to
    /// tell a missing value from a stored zero.
    /// </summary>
    [Fact]
    public void Built_in_names_are_the_material_fields_and_unknown_names_read_as_zero()
    {
        var material = new Material();
        material.SetColor(MaterialProperty.Color, Color.Green);
        material.SetColor(MaterialProperty.EmissionColor, Color.Blue);
        material.SetFloat(MaterialProperty.Smoothness, 0.7f);
        material.SetFloat("_Cutoff", 0.25f);

        Assert.Equal(Color.Green, material.Color);
        Assert.Equal(Color.Blue, material.EmissionColor);
        Assert.Equal(0.7f, material.Smoothness);
        Assert.Equal(0.25f, material.GetFloat("_Cutoff"));
        Assert.Equal(Color.Clear, material.GetColor("_Missing"));
        Assert.Equal(0f, material.GetFloat("_Missing"));
        Assert.False(material.HasFloat("_Missing"));
    }

    [Fact]
    public void A_fur_part_takes_the_fur_colour_once_it_is_set_and_other_parts_keep_their_own()
    {
        var fur = new Material { Color = Color.White, TintProperty = MaterialProperty.FurColor };
        var eyes = new Material { Color = Color.Black };
        // TintProperty names the fur colour, but with no such value set yet the surface falls back
        // to Color.
        Assert.Equal(Color.White, fur.SurfaceColor);

        fur.SetColor(MaterialProperty.FurColor, Fur);
        // Eyes stores the same property without naming it as its tint, so its surface stays black.
        eyes.SetColor(MaterialProperty.FurColor, Fur);

        Assert.Equal(Fur, fur.SurfaceColor);
        Assert.Equal(Color.Black, eyes.SurfaceColor);
    }

    [Fact]
    public void Sharers_see_a_shared_change_until_one_takes_its_own_instance()
    {
        var shared = new Material("Fur") { TintProperty = MaterialProperty.FurColor };
        var a = World.CreateObject("a").AddComponent<MeshRenderer>();
        var b = World.CreateObject("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        shared.SetColor(MaterialProperty.FurColor, Fur);
        // Reading through SharedMaterial makes no copy, so both renderers still point at the one
        // material here.
        Assert.Equal(Fur, a.SharedMaterial.SurfaceColor);
        Assert.Equal(Fur, b.SharedMaterial.SurfaceColor);

        // Reading the instance copies the shared material with its properties; the sharer stays apart from then on.
        var own = a.Material;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Equal(Fur, own.SurfaceColor);
        // A second read of Material returns the same instance, so this edits a's copy. The shared
        // material is changed after the split, to prove that neither side reaches the other.
        a.Material.SetColor(MaterialProperty.FurColor, Color.Red);
        shared.SetColor(MaterialProperty.FurColor, Color.Green);

        Assert.Equal(Color.Red, a.SharedMaterial.SurfaceColor);
        Assert.Equal(Color.Green, b.SharedMaterial.SurfaceColor);
        Assert.Same(shared, b.SharedMaterial);
    }

    /// <summary>
    /// Setting Color on a renderer goes to a material of its own, so neither the other sharer nor
    /// the shared material turns red.
    /// </summary>
    [Fact]
    public void The_colour_shortcut_changes_only_this_renderer_even_when_it_shared_a_material()
    {
        var shared = new Material { Color = Color.White };
        var a = World.CreateObject("a").AddComponent<MeshRenderer>();
        var b = World.CreateObject("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        a.Color = Color.Red;

        Assert.Equal(Color.Red, a.Color);
        Assert.Equal(Color.White, b.Color);
        Assert.Equal(Color.White, shared.Color);
    }

    [Fact]
    public void A_copied_template_gets_its_own_material_where_the_original_had_one_and_keeps_sharing_a_shared_one()
    {
        var shared = new Material("Unlocked");
        var template = World.CreateTemplate("Pickup");
        var own = World.CreateObject("Body", template).AddComponent<MeshRenderer>();
        // Reading Material here gives the template's body its own instance, which is what tells it
        // apart from the badge when the template is copied.
        own.Material.SetColor(MaterialProperty.FurColor, Fur);
        var sharing = World.CreateObject("Badge", template).AddComponent<MeshRenderer>();
        sharing.SharedMaterial = shared;

        var first = World.Instantiate(template);
        var second = World.Instantiate(template);
        var firstBody = first.Find("Body")!.GetComponent<MeshRenderer>()!;
        var secondBody = second.Find("Body")!.GetComponent<MeshRenderer>()!;
        // Painting one copy red must leave both the template and the second copy with the fur
        // colour, as the checks below confirm.
        firstBody.Material.SetColor(MaterialProperty.FurColor, Color.Red);

        Assert.NotSame(own.SharedMaterial, firstBody.SharedMaterial);
        Assert.NotSame(firstBody.SharedMaterial, secondBody.SharedMaterial);
        Assert.Equal(Fur, secondBody.Material.GetColor(MaterialProperty.FurColor));
        Assert.Equal(Fur, own.Material.GetColor(MaterialProperty.FurColor));
        // The badge was assigned through SharedMaterial and never asked for an instance, so both
        // copies point at the very same object.
        Assert.Same(shared, first.Find("Badge")!.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Same(shared, second.Find("Badge")!.GetComponent<MeshRenderer>()!.SharedMaterial);
    }
}
