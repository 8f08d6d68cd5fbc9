/*
 * Pins the bytes of a component's synchronised state, using Lamp. WriteFullState emits every value
 * with no mask, while WriteChanges emits a 64-bit dirty mask and then only the marked values;
 * ReadChanges applies the latter and runs handlers. Each lamp lives in a world of its own without
 * a network manager, so the tests carry bytes from one lamp to another by hand.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Net.Tests;

public sealed class SyncStateBytesTests
{
    [Fact]
    public void Full_state_is_every_value_in_declaration_order_without_a_mask()
    {
        var lamp = MakeLamp();
        lamp.Brightness.Value = 0x01020304;
        lamp.On.Value = true;
        lamp.Colour.Value = new Vector3(1, -2, 0.5f);
        lamp.Mood.Value = Mood.Sleepy;
        lamp.Heat.Value = 1;
        lamp.Label.Value = "é";

        Assert.Equal(
            [
                0x04, 0x03, 0x02, 0x01, // Brightness, int32
                0x01, // On, bool
                0x00, 0x00, 0x80, 0x3F, 0x00, 0x00, 0x00, 0xC0, 0x00, 0x00, 0x00, 0x3F, // Colour, 3 x float32
                0x02, 0x00, 0x00, 0x00, // Mood, enum as int32
                0x00, 0x00, 0x80, 0x3F, // Heat, float32
                0x02, 0x00, 0x00, 0x00, 0xC3, 0xA9, // Label, int32 byte count and UTF-8
            ],
            Write(lamp.WriteFullState));
    }

    [Fact]
    public void A_change_update_is_the_dirty_mask_then_the_changed_values_in_order()
    {
        var lamp = MakeLamp();
        // Starts from an empty mask, so that only the assignments below can set bits.
        lamp.ClearDirtyBits();
        lamp.Heat.Value = 2;
        lamp.On.Value = true;
        lamp.On.Value = true;
        lamp.Colour.Value = new Vector3(-1, -1, -1); // equal to the initial value: not a change

        // Heat is set first, yet On comes first in the bytes: values follow field order, not the
        // order of assignment. Bits 2 and 16 add up to 18, or 0x12.
        Assert.Equal(0b10010ul, lamp.DirtyMask);
        Assert.Equal(
            [
                0x12, 0, 0, 0, 0, 0, 0, 0, // mask: bits 2 (On) and 16 (Heat), 64-bit little-endian
                0x01, // On
                0x00, 0x00, 0x00, 0x40, // Heat
            ],
            Write(lamp.WriteChanges));
    }

    [Fact]
    public void Vectors_compare_by_exact_components()
    {
        var lamp = MakeLamp();
        lamp.ClearDirtyBits();
        // The sum is still a float distinct from -1, so a comparison with a tolerance would miss
        // this change.
        lamp.Colour.Value = new Vector3(-1, -1, -1 + 1e-7f);
        Assert.Equal(lamp.Colour.Bit, lamp.DirtyMask);
        // Colour is the third field, hence 1 << 2 = 4.
        Assert.Equal(4ul, lamp.Colour.Bit);
    }

    [Fact]
    public void Applying_an_update_sets_only_the_named_fields_and_runs_their_handlers_once_all_are_read()
    {
        var source = MakeLamp();
        var target = MakeLamp();
        source.ClearDirtyBits();
        source.Brightness.Value = 8;
        source.Mood.Value = Mood.Cross;
        source.Label.Value = "x";
        target.Changes.Clear();

        // The mask names fields one, four and six: 1 + 8 + 32 = 41. On is not named and keeps its
        // value.
        target.ReadChanges(new NetReader(Write(source.WriteChanges)));

        Assert.Equal(["Brightness -1->8", "Mood Calm->Cross", "Label ''->'x'"], target.Changes);
        Assert.False(target.On.Value);

        // The same values again change nothing and run nothing.
        target.ReadChanges(new NetReader(Write(source.WriteChanges)));
        Assert.Equal(3, target.Changes.Count);
    }

    /// <summary>
    /// In order: bit 63 where Lamp has six fields, seven of the mask's eight bytes, two of
    /// Brightness's four bytes, and 7 as the value of On.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0, 0, 0, 0, 0, 0, 0, 0x80 }, "names a field the class lacks")]
    [InlineData(new byte[] { 1, 0, 0, 0, 0, 0, 0 }, "mask cut short")]
    [InlineData(new byte[] { 1, 0, 0, 0, 0, 0, 0, 0, 1, 2 }, "value cut short")]
    [InlineData(new byte[] { 2, 0, 0, 0, 0, 0, 0, 0, 7 }, "bool that is not 0 or 1")]
    public void A_malformed_update_is_rejected(byte[] bytes, string what)
    {
        var lamp = MakeLamp();
        _ = what; // names the case in the test list
        Assert.Throws<NetReadException>(() => lamp.ReadChanges(new NetReader(bytes)));
    }

    [Fact]
    public void Off_the_network_a_setter_runs_its_handler_at_once()
    {
        var lamp = MakeLamp();
        lamp.Brightness.Value = 1;
        Assert.Equal(["Brightness -1->1"], lamp.Changes);
        // The cast reads the value straight from the field, without Value.
        Assert.Equal(1, (int)lamp.Brightness);
    }

    /// <summary>
    /// The sync fields are null until OnCreate assigns them, so callers rely on it having run by
    /// the time AddComponent returns.
    /// </summary>
    private static Lamp MakeLamp()
    {
        var world = new World();
        var o = world.CreateObject("lamp");
        o.AddComponent<NetworkObject>();
        return o.AddComponent<Lamp>();
    }

    private static byte[] Write(Action<NetWriter> write)
    {
        using var w = new NetWriter();
        write(w);
        return w.ToArray();
    }
}
