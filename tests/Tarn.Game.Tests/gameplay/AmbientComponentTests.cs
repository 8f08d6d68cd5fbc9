/*
 * Checks small scene components one at a time: each test places a component in a world on a manual
 * clock, steps that world by hand and reads back what changed. xUnit makes a new instance of the
 * class for each fact and each theory row, so `_world` starts fresh and nothing carries over
 * between cases. The assertions come after a step, so that the component has had a frame to act.
 * Positions are compared through the nested Vector3Comparer, which leaves room for rounding.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game.Tests;

/// <summary>The small components scenes place for looks: lights, timers, backdrops, viewpoints and on-screen controls.</summary>
public class AmbientComponentTests
{
    private readonly World _world = new(new WorldOptions { Seed = 11, Clock = new ManualClock() });

    [Fact]
    public void TheLightResizerDoublesLitLightsOnceThenMultipliesOnRequest()
    {
        // Both lights are children of the object that carries the resizer, one enabled and one
        // not. The lit one goes from 4 to 8, the other stays at 4 to the end.
        var lamp = _world.CreateObject("Lamps");
        var lit = _world.CreateObject("Lit", lamp).AddComponent(new Light { Range = 4f });
        var off = _world.CreateObject("Off", lamp).AddComponent(new Light { Range = 4f, Enabled = false });
        var resizer = lamp.AddComponent(new LightResizer { multiplier = 0.5f });
        _world.Step(0.1f);
        Assert.Equal(8f, lit.Range);

        // Enabled again, it does not double a second time.
        resizer.Enabled = false;
        resizer.Enabled = true;
        _world.Step(0.1f);
        Assert.Equal(8f, lit.Range);

        // The multiplier works on the current range: 8 × 0.5 = 4. Two steps follow because a
        // request that was not cleared after one use would bring the range down to 2.
        resizer.resizeNow = true;
        _world.Step(0.1f);
        _world.Step(0.1f);
        Assert.Equal(4f, lit.Range);
        Assert.False(resizer.resizeNow);
        Assert.Equal(4f, off.Range);
    }

    /// <summary>
    /// Both rows use a three-second timer. The counted one misses the second spent inactive, so its
    /// object goes after four seconds instead of three.
    /// </summary>
    [Theory]
    [InlineData(false, 3f)]
    [InlineData(true, 4f)]
    public void DestroyAfterTimerRemovesItsObjectOnTimeAndACountedTimerPausesWhileInactive(bool updateDestroy, float goneAfter)
    {
        var obj = _world.CreateObject("Spark");
        obj.AddComponent(new DestroyAfterTimer { updateDestroy = updateDestroy, destroyTime = 3f });
        var elapsed = 0f;
        // The ten-second cap keeps a timer that never fires from hanging the run; the test then
        // fails on IsDestroyed.
        while (!obj.IsDestroyed && elapsed < 10f)
        {
            // Inactive for the second second: only the counted timer waits it out.
            obj.SetActive(elapsed is < 0.95f or > 1.95f);
            _world.Step(0.1f);
            elapsed += 0.1f;
        }

        Assert.True(obj.IsDestroyed);
        // The margin of one and a half frames absorbs the rounding of the summed 0.1 steps and the
        // frame in which the removal shows.
        Assert.InRange(elapsed, goneAfter - 0.15f, goneAfter + 0.15f);
    }

    /// <summary>
    /// One 0.1-second step moves the backdrop by 0.3. From 12.45 that gives 12.75, past the end,
    /// and X becomes exactly -12.5: the overshoot is dropped, so 12.6 lands on the same value.
    /// </summary>
    [Theory]
    [InlineData(12.6f, -12.5f)]
    [InlineData(12.45f, -12.5f)]
    [InlineData(0f, 0.3f)]
    [InlineData(-12.5f, -12.2f)]
    public void TheMenuBackdropScrollsAlongItsXAndWrapsPastItsEnd(float startX, float expectedX)
    {
        var backdrop = _world.CreateObject("Backdrop");
        backdrop.LocalPosition = new Vector3(startX, 1f, 2f);
        backdrop.AddComponent<MenuMovement>();
        _world.Step(0.1f);
        Assert.Equal(expectedX, backdrop.LocalPosition.X, 3);
        // X is blanked out here because it was checked above; this line shows that Y and Z are
        // left alone.
        Assert.Equal(new Vector3(0f, 1f, 2f), backdrop.LocalPosition with { X = 0f }, new Vector3Comparer());
    }

    [Fact]
    public void SnapMainCameraTakesTheCameraOffItsParentAndHoldsItAtTheViewpoint()
    {
        var rig = _world.CreateObject("Rig");
        var camera = _world.CreateObject("Main Camera", rig);
        camera.AddComponent<Camera>();
        var viewpoint = _world.CreateObject("Viewpoint");
        viewpoint.SetPositionAndRotation(new Vector3(3f, 4f, 5f), Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f));
        viewpoint.AddComponent<SnapMainCamera>();
        _world.Step(0.1f);
        // Moving the old parent after the snap would drag the camera along if it were still
        // attached.
        rig.Position = new Vector3(50f, 0f, 0f);
        _world.Step(0.1f);
        Assert.Null(camera.Parent);
        Assert.Equal(viewpoint.Position, camera.Position, new Vector3Comparer());
        // The dot product of two unit quaternions is 1 when they are equal. It also demands the
        // same sign, as a negated quaternion gives -1 although it is the same rotation.
        Assert.True(Quaternion.Dot(viewpoint.Rotation, camera.Rotation) > 0.9999f);
    }

    [Fact]
    public void LockRotationHoldsTheWorldRotationWhileTheParentTurns()
    {
        var parent = _world.CreateObject("Body");
        var label = _world.CreateObject("Label", parent);
        label.AddComponent<LockRotation>();
        // The label's world rotation is the identity before this turn, and it must read as the
        // identity again after the step.
        parent.Rotation = Quaternion.CreateFromYawPitchRoll(1.2f, 0.3f, 0f);
        _world.Step(0.1f);
        Assert.True(Quaternion.Dot(Quaternion.Identity, label.Rotation) > 0.9999f);
    }

    [Fact]
    public void OnScreenControlsHideWhileAMenuIsOpenAndMobileOnlyObjectsNeverShow()
    {
        var canvas = _world.CreateObject("Controls");
        var controls = _world.CreateObject("MobileControls").AddComponent(new MobileControls { canvas = canvas });
        var phoneOnly = _world.CreateObject("PhoneHint");
        phoneOnly.AddComponent<DisableOnMobile>();
        _world.Step(0.1f);
        Assert.True(canvas.ActiveSelf);
        Assert.False(phoneOnly.ActiveSelf);

        var menu = _world.CreateObject("Menu");
        // The tag alone makes this object count as an open menu; no call to the controls is
        // needed.
        menu.Tag = Tags.Menu;
        _world.Step(0.1f);
        Assert.True(controls.disableInput);
        Assert.False(canvas.ActiveSelf);

        _world.Destroy(menu);
        _world.Step(0.1f);
        // The second step means the test does not depend on whether the controls notice the
        // destroyed menu in the same frame.
        _world.Step(0.1f);
        Assert.True(canvas.ActiveSelf);
        // Showing the object by hand proves that it is hidden again later, not just once at the
        // start.
        phoneOnly.SetActive(true);
        _world.Step(0.1f);
        Assert.False(phoneOnly.ActiveSelf);
    }

    [Fact]
    public void TheOptimisationObjectIsMadeOncePerRunAndKeptAcrossScenes()
    {
        var template = _world.CreateTemplate("Optimisation");
        for (var i = 0; i < 2; i++)
        {
            // Each pass adds another spawner and gives it a step, so the second runs while the
            // first one's object already exists and must not add another.
            _world.CreateObject("Spawner").AddComponent(new WebGLOptimizerSpawner { webGLOptimizationTemplate = template });
            _world.Step(0.1f);
        }

        var made = _world.Find(WebGLOptimizerSpawner.InstanceName);
        Assert.NotNull(made);
        Assert.True(made.KeepAcrossScenes);
        Assert.Single(_world.Roots, o => o.Name == WebGLOptimizerSpawner.InstanceName);
    }

    [Fact]
    public void TheTwitchStaysWithinItsStrengthAndEnableDepthTextureAsksTheCamera()
    {
        var part = _world.CreateObject("Jaw");
        part.AddComponent(new TwitchAnimation { twitchStrength = 10 });
        var moved = false;
        for (var i = 0; i < 120; i++)
        {
            // Resetting the rotation before each step makes the angle that of a single twitch, not
            // a sum of many.
            part.LocalRotation = Quaternion.Identity;
            _world.Step(1f / 60);
            var angles = part.LocalEulerAngles;
            // Turns an angle given as 0 to 360 into a signed one, so 350 reads as -10 and fits the
            // range check.
            var x = angles.X > 180f ? angles.X - 360f : angles.X;
            Assert.InRange(x, -10.01f, 10.01f);
            moved |= MathF.Abs(x) > 0.5f;
        }

        // Without this, a component that did nothing would pass the range check.
        Assert.True(moved);

        var view = _world.CreateObject("View");
        var camera = view.AddComponent<Camera>();
        view.AddComponent<EnableDepthTexture>();
        _world.Step(0.1f);
        Assert.True(camera.RendersDepthTexture);
    }

    /// <summary>
    /// The offset grows by a hundredth of the speed each second: 1 × 10 / 100 = 0.1, and 50 × 3 /
    /// 100 = 1.5, which is 0.5 after starting over once.
    /// </summary>
    [Theory]
    [InlineData(1f, 10, 0.1f)]
    [InlineData(50f, 3, 0.5f)]
    public void TheWaterTextureDriftsAndStartsOverAfterAWholeTexture(float speed, int seconds, float expected)
    {
        var surface = Primitives.Add(_world, _world.CreateObject("Pond"), "Water", PrimitiveShape.Box, Vector3.Zero, Vector3.One, Color.White);
        var water = surface.Owner.AddComponent(new Water { speed = speed });
        var lastOffset = 0f;
        for (var i = 0; i < seconds * 4; i++)
        {
            _world.Step(0.25f);
            Assert.InRange(water.normal, 0f, 1f);
            lastOffset = surface.Material.MainTextureOffset.X;
        }

        Assert.Equal(expected, water.normal, 3);
        Assert.Equal(surface.Material.MainTextureOffset.X, surface.Material.MainTextureOffset.Y);
        Assert.InRange(lastOffset, 0f, 1.001f);
    }

    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 0.001f;

        /// <summary>
        /// Vectors that count as equal by distance can differ in their bits, so a constant is the
        /// simple way to give equal values equal hashes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
