/*
 * Drives a walker through small scenes built for each test and checks where it ends up and whether
 * it counts as grounded. Most tests follow one path: build the boxes, let the walker settle for a
 * few frames, set its direction and speed, step the world, then compare its position with one
 * worked out from the box faces and the capsule's size. The owner's position is half a height
 * below the capsule's centre, so for an ordinary capsule it marks the feet. Tests about tunnelling
 * and staying grounded also check inside the loop, since a final position could hide a bad frame.
 */
using System.Numerics;
using Tarn.Engine.Tests.Support;

namespace Tarn.Engine.Tests.Physics;

/// <summary>The walker on floors, against walls, up steps, off ledges and at speeds that could tunnel.</summary>
public sealed class CharacterWalkerTests : WorldTest
{
    [Theory]
    [InlineData(0.4f, 1.8f)]
    [InlineData(0.25f, 0.25f)] // the player's capsule, shorter than its width: a ball
    public void A_walker_dropped_onto_a_floor_lands_on_its_top_and_stays_grounded(float radius, float height)
    {
        World.Floor(top: 0f);
        var walker = World.Walker(new Vector3(0f, 3f, 0f), radius, height);
        // Half the length of the capsule's straight part, and 0 for a ball: 0.9 - 0.4 = 0.5 in the
        // first case, 0.25 - 0.25 = 0 in the second.
        var bottom = MathF.Max(height / 2, radius) - radius;

        Step();
        Assert.False(walker.IsGrounded);
        Step(120);

        Assert.True(walker.IsGrounded);
        // The lowest point of the capsule must be at the floor. For the ball the centre is at Y +
        // 0.125 and the radius is 0.25, so the owner rests at Y = 0.125, not 0.
        Assert.Equal(0f, walker.Owner.Position.Y + (height / 2) - bottom - radius, 0.02f);
        for (var i = 0; i < 30; i++)
        {
            Step();
            Assert.True(walker.IsGrounded, $"frame {i} of standing");
        }
    }

    [Fact]
    public void A_walker_stops_at_a_wall_and_slides_along_it_when_walking_at_a_slant()
    {
        World.Floor();
        World.Box("wall", new Vector3(3f, 1f, 0f), new Vector3(1f, 2f, 20f));
        var walker = World.Walker(Vector3.Zero);
        Step(5);

        walker.Direction = Vector3.UnitX;
        Step(120);
        // The wall's near face is at 3 - 0.5 = 2.5, and the capsule's axis stops one radius short
        // of it, at 2.1.
        Assert.Equal(2.5f - 0.4f, walker.Owner.Position.X, 0.02f);
        Assert.Equal(0f, walker.Owner.Position.Z, 0.01f);
        Assert.True(walker.HitWall);
        Assert.True(walker.IsGrounded);

        walker.Direction = Vector3.Normalize(new Vector3(1f, 0f, 1f));
        Step(60);
        Assert.Equal(2.5f - 0.4f, walker.Owner.Position.X, 0.02f);
        // Only the part of the motion along the wall is left: 5 units of slanted walking give 5 ×
        // √0.5 ≈ 3.54 in Z.
        Assert.Equal(5f * MathF.Sqrt(0.5f), walker.Owner.Position.Z, 0.2f);
    }

    [Theory]
    [InlineData(0.25f, true)]
    [InlineData(0.5f, false)]
    public void A_walker_climbs_a_step_up_to_its_step_height_and_no_higher(float stepHeight, bool climbs)
    {
        World.Floor();
        // The box spans X from 2 to 10 and stands on the floor, with its top at stepHeight.
        World.Box("step", new Vector3(6f, stepHeight / 2, 0f), new Vector3(8f, stepHeight, 4f));
        var walker = World.Walker(Vector3.Zero);
        walker.StepHeight = 0.3f;
        Step(5);

        walker.Direction = Vector3.UnitX;
        Step(90);

        if (climbs)
        {
            Assert.True(walker.Owner.Position.X > 3f, $"on the step at {walker.Owner.Position}");
            Assert.Equal(stepHeight, walker.Owner.Position.Y, 0.02f);
        }
        else
        {
            // Blocked like at a wall: the step's face at 2 less the radius of 0.4.
            Assert.Equal(2f - 0.4f, walker.Owner.Position.X, 0.02f);
            Assert.Equal(0f, walker.Owner.Position.Y, 0.02f);
        }

        Assert.True(walker.IsGrounded);
    }

    [Fact]
    public void A_walker_stays_on_the_ground_down_a_low_step_and_falls_off_a_high_ledge()
    {
        // The upper floor ends at X = 2 with its top at 0. The low step runs from 2 to 4 with its
        // top at -0.2, and beyond it the drop to the floor is 2.8.
        World.Box("upper", new Vector3(0f, -0.1f, 0f), new Vector3(4f, 0.2f, 4f));
        World.Box("low step", new Vector3(3f, -0.35f, 0f), new Vector3(2f, 0.3f, 4f));
        World.Floor(top: -3f);
        var walker = World.Walker(Vector3.Zero);
        Step(5);
        walker.MoveSpeed = 3f;
        walker.Direction = Vector3.UnitX;

        var airborne = 0;
        var lowest = 0f;
        for (var i = 0; i < 150; i++)
        {
            Step();
            var x = walker.Owner.Position.X;
            if (x < 3.5f)
            {
                // Over the upper floor and the low step (0.2 down): grounded all the way.
                Assert.True(walker.IsGrounded, $"grounded at x = {x}");
            }

            if (!walker.IsGrounded)
            {
                airborne++;
            }

            // The lowest height over all frames shows a dip through the bottom floor, even if the
            // walker were pushed back up later.
            lowest = MathF.Min(lowest, walker.Owner.Position.Y);
        }

        Assert.True(airborne > 5, "it fell for a while off the ledge");
        Assert.Equal(-3f, lowest, 0.02f);
        Assert.True(walker.IsGrounded);
        // The ledge ends at 4, so past 4.4 the whole capsule, 0.4 in radius, is clear of it.
        Assert.True(walker.Owner.Position.X > 4.4f);
    }

    [Fact]
    public void A_walker_walks_up_a_ramp_and_cannot_climb_a_steep_one()
    {
        World.Floor();
        // The ramp's centre is at floor height, so its lower half is buried. Its top face comes
        // out of the floor about 0.29 before the centre (0.1 / sin 20°), near X = 6.7, and the
        // walker starts on flat ground.
        World.Box("ramp", new Vector3(7f, 0f, 0f), new Vector3(12f, 0.2f, 4f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 20f * MathF.PI / 180));
        World.Box("cliff", new Vector3(-5f, 0f, 0f), new Vector3(6f, 0.2f, 4f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 70f * MathF.PI / 180));
        var walker = World.Walker(new Vector3(4f, 0f, 0f));
        Step(5);

        walker.MoveSpeed = 3f;
        walker.Direction = Vector3.UnitX;
        for (var i = 0; i < 120; i++)
        {
            Step();
            Assert.True(walker.IsGrounded, $"grounded at {walker.Owner.Position}");
        }

        Assert.True(walker.Owner.Position.Y > 0.8f, $"up the ramp at {walker.Owner.Position}");

        // Carries the walker off the ramp to the steep box's side, with a few frames to settle
        // before it turns.
        walker.Teleport(new Vector3(-1f, 0f, 0f));
        Step(5);
        walker.Direction = -Vector3.UnitX;
        Step(120);
        Assert.True(walker.Owner.Position.Y < 0.5f, $"stays below the cliff at {walker.Owner.Position}");
    }

    /// <summary>
    /// One frame's travel is 0.4, 2 and 10 units, against a wall 0.02 thick. At 10 units the first
    /// frame alone would end beyond the wall if only the end position were tested.
    /// </summary>
    [Theory]
    [InlineData(12f, 1f / 30)]
    [InlineData(60f, 1f / 30)]
    [InlineData(300f, 1f / 30)]
    public void A_walker_never_tunnels_through_a_thin_wall(float speed, float frame)
    {
        World.Floor(size: 400f);
        World.Box("thin wall", new Vector3(5f, 1.5f, 0f), new Vector3(0.02f, 3f, 40f));
        var walker = World.Walker(Vector3.Zero, radius: 0.25f, height: 1.5f);
        walker.MoveSpeed = speed;
        walker.Direction = Vector3.UnitX;

        for (var i = 0; i < 60; i++)
        {
            World.Step(frame);
            // Checked after each frame, with 0.02 of slack over the wall's centre less the radius.
            Assert.True(walker.Owner.Position.X < 5f - 0.25f + 0.02f, $"frame {i}: {walker.Owner.Position}");
        }

        Assert.Equal(5f - 0.01f - 0.25f, walker.Owner.Position.X, 0.02f);
    }

    [Fact]
    public void A_walker_falling_fast_onto_a_paper_thin_floor_lands_on_it()
    {
        World.Floor(top: 0f, thickness: 0.001f);
        var walker = World.Walker(new Vector3(0f, 200f, 0f));
        // At 150 units a second and 30 frames a second, the fall covers at least 5 units a frame
        // towards a floor 0.001 thick.
        walker.VerticalSpeed = -150f;

        for (var i = 0; i < 90; i++)
        {
            World.Step(1f / 30);
            Assert.True(walker.Owner.Position.Y > -0.01f, $"frame {i}: {walker.Owner.Position}");
        }

        Assert.True(walker.IsGrounded);
    }

    [Fact]
    public void A_walker_teleported_into_a_crate_is_pushed_out_and_lands()
    {
        World.Floor();
        World.Box("crate", new Vector3(0.3f, 0.5f, 0f), Vector3.One);
        var walker = World.Walker(new Vector3(5f, 0f, 0f));
        Step(5);

        // The crate spans X from -0.2 to 0.8 and Y from 0 to 1, so the capsule's axis starts
        // inside it.
        walker.Teleport(new Vector3(0.4f, 0.2f, 0f));
        Step(30);

        var p = walker.Owner.Position;
        // The probe is slightly smaller than the capsule's lower ball and sits slightly higher, so
        // a walker merely touching the crate or standing on it does not count as inside.
        Assert.False(World.Physics().OverlapSphere(p + new Vector3(0f, 0.45f, 0f), 0.39f, LayerMask.All).Any(c => c.Name == "crate"), $"inside the crate at {p}");
        Assert.True(walker.IsGrounded);
    }

    [Fact]
    public void A_grounded_walker_jumps_lands_and_stops_rising_under_a_ceiling()
    {
        World.Floor();
        var walker = World.Walker(Vector3.Zero);
        walker.JumpSpeed = 6f;
        Step(5);

        walker.Jump();
        var top = 0f;
        var framesUp = 0;
        for (var i = 0; i < 120; i++)
        {
            Step();
            top = MathF.Max(top, walker.Owner.Position.Y);
            framesUp += walker.IsGrounded ? 0 : 1;
        }

        // The peak of a free jump is v² / 2g: 36 / 19.62 ≈ 1.83.
        Assert.Equal(36f / (2 * 9.81f), top, 0.1f);
        Assert.True(framesUp > 60, $"in the air for {framesUp} frames");
        Assert.True(walker.IsGrounded);

        World.Box("ceiling", new Vector3(0f, 2.5f, 0f), new Vector3(4f, 0.2f, 4f));
        walker.Jump();
        top = 0f;
        for (var i = 0; i < 120; i++)
        {
            Step();
            top = MathF.Max(top, walker.Owner.Position.Y);
        }

        // The ceiling's underside is at 2.5 - 0.1 = 2.4, so a walker 1.8 tall can raise its feet
        // only 0.6, far less than the free jump.
        Assert.Equal(2.4f - 1.8f, top, 0.05f);
        Assert.True(walker.IsGrounded);
    }

    [Fact]
    public void Move_collides_like_a_walk_and_Teleport_goes_through_walls()
    {
        World.Floor();
        World.Box("wall", new Vector3(3f, 1f, 0f), new Vector3(1f, 2f, 20f));
        var walker = World.Walker(Vector3.Zero);
        // Without gravity, the downward part of the Move below is what brings the walker into
        // contact with the floor.
        walker.UseGravity = false;
        Step(2);

        walker.Move(new Vector3(10f, -0.1f, 0f));
        // No frame runs between Move and this check, so Move must collide and update the position
        // at once.
        Assert.Equal(2.5f - 0.4f, walker.Owner.Position.X, 0.02f);
        Assert.True(walker.IsGrounded);

        walker.Teleport(new Vector3(6f, 0f, 0f));
        Assert.Equal(new Vector3(6f, 0f, 0f), walker.Owner.Position);
        Step();
        // Coming from X = 10, the ray meets the walker at 6 before the wall's far face at 3.5. Had
        // the collider stayed behind, the ray would hit the wall.
        Assert.True(World.Physics().Raycast(new Vector3(10f, 1f, 0f), -Vector3.UnitX, out var hit));
        Assert.Same(walker.Capsule, hit.Collider);
    }
}
