/*
 * Checks which contact callbacks reach which objects, and in what order. Each test attaches
 * recorders to the objects it cares about, steps the world, and compares the whole shared log, so
 * a repeated or unexpected callback fails as surely as a missing one. Small helper components hide
 * or destroy their owner from inside a callback, to test contacts that end that way. The rigid
 * body tests also check position and velocity after the collision.
 */
using System.Numerics;
using Tarn.Engine.Tests.Support;

namespace Tarn.Engine.Tests.Physics;

/// <summary>Trigger enter and exit, and rigid bodies' collision contacts.</summary>
public sealed class ContactTests : WorldTest
{
    /// <summary>
    /// Shared by the recorders of one test, which write in the order the callbacks arrive. xUnit
    /// creates a new instance for each test case, so it starts empty.
    /// </summary>
    private readonly List<string> _contacts = [];

    [Theory]
    [InlineData("walker")]
    [InlineData("kinematic body")]
    public void Something_moving_through_a_trigger_reports_enter_and_exit_once_to_both_objects(string mover)
    {
        World.Floor();
        // The zone spans X from 4 to 6; the mover starts at 0 and must come out on the far side
        // for the exits to be logged.
        var zone = World.Box("zone", new Vector3(5f, 1f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
        Record(zone.Owner);
        var moving = Mover(mover, Vector3.Zero, new Vector3(4f, 0f, 0f));
        Record(moving);

        Step(150);

        Assert.Equal(
            [
                $"zone: enter {mover}", $"{mover}: enter zone",
                $"zone: exit {mover}", $"{mover}: exit zone",
            ],
            _contacts);
    }

    [Fact]
    public void Triggers_that_touch_only_static_colliders_or_a_movers_own_parts_report_nothing()
    {
        World.Floor();
        // The zone overlaps both the floor and the custard, but none of the three moves.
        Record(World.Box("zone", new Vector3(0f, 0f, 0f), new Vector3(2f), trigger: true).Owner);
        Record(World.Sphere("custard", new Vector3(0.5f, 0.5f, 0f), 0.5f, trigger: true).Owner);
        var walker = World.Walker(new Vector3(10f, 0f, 0f));
        Record(walker.Owner);
        // This trigger belongs to the walker and surrounds its capsule. With a radius of 2 around
        // X = 10 it stays well away from the zone and the custard.
        var reach = World.CreateObject("reach", walker.Owner);
        reach.AddComponent(new SphereCollider { Radius = 2f, IsTrigger = true });
        Record(reach);

        Step(10);

        Assert.Empty(_contacts);
    }

    [Fact]
    public void A_pick_up_hidden_or_destroyed_while_touched_tells_the_one_that_remains_and_a_new_one_enters_again()
    {
        World.Floor();
        var walker = World.Walker(Vector3.Zero);
        Record(walker.Owner);
        var hat = World.Box("hat", new Vector3(0f, 1f, 0f), Vector3.One, trigger: true);
        // The hat disappears inside its own enter callback, so the walker's exit comes from the
        // hat being hidden, not from either of them moving away.
        hat.Owner.AddComponent(new HideOnTouch());
        Step(3);

        Assert.Equal(["walker: enter hat", "walker: exit hat"], _contacts);
        Assert.False(hat.Owner.ActiveSelf);

        _contacts.Clear();
        // Showing the hat again must count as a new touch, though the walker has not moved; the
        // hat then hides itself once more.
        hat.Owner.SetActive(true);
        Step(3);
        Assert.Equal(["walker: enter hat", "walker: exit hat"], _contacts);

        _contacts.Clear();
        var custard = World.Sphere("custard", new Vector3(0f, 1f, 0f), 0.5f, trigger: true);
        custard.Owner.AddComponent(new DestroyOnTouch());
        Step(3);
        Assert.Equal(["walker: enter custard", "walker: exit custard"], _contacts);

        // The walker itself goes while inside a zone: no exit to it, and nothing breaks.
        _contacts.Clear();
        var zone = World.Box("zone", Vector3.Zero, new Vector3(4f), trigger: true);
        Record(zone.Owner);
        Step(2);
        World.Destroy(walker.Owner);
        Step(2);
        // The log is sorted because the order is not under test here. There is no "walker: exit
        // zone", as the destroyed walker hears nothing more.
        Assert.Equal(["walker: enter zone", "zone: enter walker", "zone: exit walker"], _contacts.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_falling_body_lands_on_a_floor_and_both_hear_of_the_collision_once()
    {
        var floor = World.Floor();
        Record(floor.Owner);
        var ball = World.Sphere("ball", new Vector3(0f, 3f, 0f), 0.5f);
        var body = ball.Owner.AddComponent<Rigidbody>();
        Record(ball.Owner);

        Step(180);

        // The ball goes on resting on the floor for the remaining frames, yet each side hears of
        // the collision only once.
        Assert.Equal(["ball: collision floor", "floor: collision ball"], _contacts);
        Assert.Equal(0.5f, ball.Owner.Position.Y, 0.02f);
        Assert.Equal(0f, body.Velocity.Y, 0.2f);
    }

    [Fact]
    public void A_fast_projectile_hits_a_thin_wall_instead_of_passing_it_and_can_destroy_itself()
    {
        World.Box("wall", new Vector3(10f, 0f, 0f), new Vector3(0.05f, 4f, 4f));
        var shot = World.Sphere("projectile", Vector3.Zero, 0.1f);
        var body = shot.Owner.AddComponent<Rigidbody>();
        body.UseGravity = false;
        // At 30 frames a second this is about 6.7 units a frame. Testing end positions alone would
        // find the ball at 6.7 and then 13.3, never in the wall at 10.
        body.Velocity = new Vector3(200f, 0f, 0f);
        shot.Owner.AddComponent(new DestroyOnCollision());
        // The wall is the only box in this world, so Single finds it and throws if another is
        // added.
        Record(World.FindObjectsOfType<BoxCollider>().Single().Owner);

        for (var i = 0; i < 30 && !shot.Owner.IsDestroyed; i++)
        {
            World.Step(1f / 30);
            Assert.True(shot.Owner.Position.X < 10f, $"frame {i}: {shot.Owner.Position}");
        }

        Assert.True(shot.Owner.IsDestroyed);
        // The wall is still told, although the projectile destroys itself in its own callback.
        Assert.Equal(["wall: collision projectile"], _contacts);
    }

    [Fact]
    public void A_bouncy_body_turns_back_off_a_wall_and_a_kinematic_one_passes_through()
    {
        World.Box("wall", new Vector3(5f, 0f, 0f), new Vector3(1f, 4f, 4f));
        var ball = World.Sphere("ball", Vector3.Zero, 0.5f);
        var bouncy = ball.Owner.AddComponent<Rigidbody>();
        bouncy.UseGravity = false;
        bouncy.Bounciness = 1f;
        bouncy.Velocity = new Vector3(5f, 0f, 0f);
        // Two units to the side, the ghost never touches the ball, but its radius of 0.5 still
        // reaches into the wall, whose side is at Z = 2.
        var ghost = World.Sphere("ghost", new Vector3(0f, 0f, 2f), 0.5f);
        var kinematic = ghost.Owner.AddComponent<Rigidbody>();
        kinematic.IsKinematic = true;
        kinematic.Velocity = new Vector3(5f, 0f, 0f);
        Record(ball.Owner);
        Record(ghost.Owner);

        Step(120);

        // With a bounciness of 1 the speed is kept and only its direction turns, at X = 4, where
        // the ball's surface meets the wall's face at 4.5.
        Assert.Equal(-5f, bouncy.Velocity.X, 0.01f);
        Assert.True(ball.Owner.Position.X < 4f);
        Assert.Equal(10f, ghost.Owner.Position.X, 0.01f);
        // The ghost has a recorder too, so this also shows that its pass through the wall reports
        // no collision to it.
        Assert.Equal(["ball: collision wall"], _contacts);
    }

    /// <summary>
    /// Gives both kinds of mover the same velocity and names the object after its kind, which the
    /// expected log lines rely on. The velocity must not be zero, since the walker needs it split
    /// into a speed and a unit direction.
    /// </summary>
    private SceneObject Mover(string kind, Vector3 start, Vector3 velocity)
    {
        if (kind == "walker")
        {
            var walker = World.Walker(start);
            walker.Owner.Name = kind;
            walker.MoveSpeed = velocity.Length();
            walker.Direction = Vector3.Normalize(velocity);
            return walker.Owner;
        }

        // Raised by 1, the ball of radius 0.4 clears the floor, so its only contact is the zone.
        var ball = World.Sphere(kind, start + new Vector3(0f, 1f, 0f), 0.4f);
        var body = ball.Owner.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.Velocity = velocity;
        return ball.Owner;
    }

    private void Record(SceneObject o) => o.AddComponent(new ContactRecorder(_contacts));

    /// <summary>
    /// Each line starts with the name of the object that received the callback, followed by the
    /// other collider's name.
    /// </summary>
    private sealed class ContactRecorder(List<string> log) : Component
    {
        public override void OnTriggerEnter(Collider other) => log.Add($"{Name}: enter {other.Name}");

        public override void OnTriggerExit(Collider other) => log.Add($"{Name}: exit {other.Name}");

        public override void OnCollisionEnter(Collider other) => log.Add($"{Name}: collision {other.Name}");
    }

    private sealed class HideOnTouch : Component
    {
        public override void OnTriggerEnter(Collider other) => Owner.SetActive(false);
    }

    private sealed class DestroyOnTouch : Component
    {
        public override void OnTriggerEnter(Collider other) => World.Destroy(Owner);
    }

    private sealed class DestroyOnCollision : Component
    {
        public override void OnCollisionEnter(Collider other) => World.Destroy(Owner);
    }
}
