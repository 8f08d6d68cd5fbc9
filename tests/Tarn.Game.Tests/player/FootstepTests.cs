using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game.Tests;

/// <summary>The local player's footsteps: the surface under the feet picks the clips, and only a walk faster than half a unit a second steps.</summary>
public class FootstepTests
{
    [Theory]
    [InlineData(SoundNames.Grass, 2f, 1)]
    [InlineData(SoundNames.Stone, 2f, 3)]
    [InlineData(SoundNames.Water, 2f, 5)]
    [InlineData("gravel", 2f, 0)]
    [InlineData(SoundNames.Wood, 0.4f, 2)]
    public void TheSurfaceTagPicksTheClipsAndOnlyAWalkAboveHalfAUnitASecondSteps(string surface, float speed, int category)
    {
        using var rig = new ModeRig(ModeRig.HostedRoom("COLLECT", 5f, 2f), clients: 0, playerController: true);
        var host = rig.Host;
        rig.StepUntil(() => host.PlayerActor?.characterModelData is not null, what: "the player's character");
        var player = host.World.FindWithTag(Tags.Player)!;
        var feet = player.GetComponent<FootstepSoundController>()!;

        // Clips enough that the clip index counts the steps.
        var clip = new AudioClip("step", new float[64], 1, 44100);
        feet.footstepSounds = [.. SoundLibrary.Surfaces.Select(s => new FootstepData { name = s, clips = [.. Enumerable.Repeat(clip, 100)] })];

        // A patch of the surface far from everything, and the player walking across it.
        var ground = Primitives.Solid(host.World, host.World.CreateObject("Patch"), "Ground", new Vector3(300f, -0.25f, 300f), new Vector3(40f, 0.5f, 40f), new Color(0.5f, 0.5f, 0.5f)).Owner;
        ground.Tag = surface;
        player.Position = new Vector3(290f, 0.05f, 300f);
        rig.StepSeconds(0.5f);
        feet.curSound = 0;
        var frames = (int)(3f / ModeRig.Frame);
        for (var i = 0; i < frames; i++)
        {
            player.Position += new Vector3(speed * ModeRig.Frame, 0f, 0f);
            rig.Step();
        }

        Assert.Equal(category, feet.curCatagory);
        if (speed <= FootstepSoundController.MinimumSpeed)
        {
            Assert.Equal(0, feet.curSound);
        }
        else
        {
            // A walking step every 0.3 s, give or take the frame that crosses it.
            Assert.InRange(feet.curSound, 9, 10);
        }
    }
}
