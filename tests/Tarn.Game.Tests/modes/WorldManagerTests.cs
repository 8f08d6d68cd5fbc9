/*
 * Drives MainMechanics inside running worlds and checks what it leaves there: lighting, music,
 * pings, the player list, the aimed-at name, hat notices, leaving a world and worn hats. Each test
 * builds its own ModeRig from a room string and disposes it at the end. It then calls or sets the
 * mechanics directly and steps the rig, so game time passes only as far as the test steps it.
 * Results are read from scene objects and public fields, on the host or on every peer in turn.
 */
using Tarn.Engine;

namespace Tarn.Game.Tests;

public class WorldManagerTests
{
    private const string SandboxRoom = "Old Quarry|1.0|4|5|0|False";

    /// <summary>
    /// The true case is the control run: the same call must then change nothing, which shows that
    /// the values in the false case come from NightMode and not from the scene.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void NightModeBlackensTheBakedLightButKeepsItsDirections(bool ignored)
    {
        using var rig = new ModeRig(SandboxRoom, clients: 0);
        var world = rig.Host.World;
        var direction = Texture.Solid(new Color(0.5f, 0.5f, 1f), "Direction");
        var mask = Texture.Solid(Color.White, "Mask");
        // A single entry with all three maps filled lets the test tell a replaced colour map from
        // a direction map and shadow mask that were carried over.
        world.RenderSettings.Lightmaps = [new LightmapData { ColorMap = Texture.Solid(Color.White), DirectionMap = direction, ShadowMask = mask }];
        // Must be read before NightMode runs; the ignored case is compared with the scene's own
        // fog distance, not with a constant.
        var fogBefore = world.RenderSettings.FogEnd;
        var mechanics = rig.Host.Mechanics!;
        mechanics.ignoreNightMode = ignored;

        mechanics.NightMode();

        var entry = Assert.Single(world.RenderSettings.Lightmaps);
        Assert.Equal(ignored ? Color.White : new Color(0f, 0f, 0f, 1f), entry.ColorMap!.GetPixel(0, 0));
        // Compared by reference: the entry has to keep the very same textures, not equal copies.
        Assert.Same(direction, entry.DirectionMap);
        Assert.Same(mask, entry.ShadowMask);
        Assert.Equal(ignored ? 1f : MainMechanics.NightStrength, world.GetGlobalFloat(MainMechanics.GlobalStrengthName));
        Assert.Equal(ignored ? fogBefore : MainMechanics.NightSight, world.RenderSettings.FogEnd);
        Assert.Equal(ignored ? 1f : 0f, world.RenderSettings.ReflectionIntensity);
        Assert.Equal(FogMode.Linear, world.RenderSettings.FogMode);
    }

    [Fact]
    public void TheSoundtrackCrossFadesOverTwoSourcesAndOnlyTheChaseRestarts()
    {
        using var rig = new ModeRig(SandboxRoom, clients: 0);
        var mechanics = rig.Host.Mechanics!;
        var sources = mechanics.musicSources;
        // 8000 * 4 samples in one channel at 8000 Hz make a clip of 4 seconds, so the second or so
        // that is played below never reaches its end.
        var chase = new AudioClip("chase", new float[8000 * 4], 1, 8000);
        var calm = new AudioClip("calm", new float[8000 * 4], 1, 8000);
        mechanics.chaseMusic = chase;

        mechanics.ChangeSoundtrack(chase);
        var first = mechanics.curSource;
        // Asking for the clip that is already playing still moves to the other source, so after
        // two calls both sources hold the chase clip.
        mechanics.ChangeSoundtrack(chase);
        Assert.NotEqual(first, mechanics.curSource);
        Assert.Same(chase, sources[0].Clip);
        Assert.Same(chase, sources[1].Clip);

        // Fading: the current source rises to half volume in half a second, the other falls silent.
        rig.StepSeconds(0.6f);
        Assert.Equal(MainMechanics.MusicVolume, sources[mechanics.curSource].Volume, 0.001f);
        Assert.Equal(0f, sources[1 - mechanics.curSource].Volume);

        // The calm clip on the source that comes round again keeps its place; the chase clip starts over.
        mechanics.ChangeSoundtrack(calm);
        rig.StepSeconds(1f);
        // The requests alternate between the two sources, so calm comes back to the source that
        // still holds it at about 1 second. Reading more than 0.9 shows that it was not rewound.
        // The chase clip then comes back to its own source and has to read about 0.
        mechanics.ChangeSoundtrack(chase);
        mechanics.ChangeSoundtrack(calm);
        Assert.True(sources[mechanics.curSource].Time > 0.9f, "the calm clip went on from where it was");
        mechanics.ChangeSoundtrack(chase);
        Assert.Equal(0f, sources[mechanics.curSource].Time, 0.02f);
    }

    [Fact]
    public void EveryFourMinutesEachRemainingCustardIsPinged()
    {
        using var rig = new ModeRig(ModeRig.HostedRoom("COLLECT", 10f, 3f), clients: 0);
        rig.StepUntil(() => rig.Host.Custards().Count == 3, what: "three custards");
        var mechanics = rig.Host.Mechanics!;
        // Matching the "(Clone)" suffix counts spawned pings only; an object named just
        // "CustardPing" is left out.
        int Pings() => rig.Host.World.FindObjectsOfType<WorldAnchor>().Count(a => a.Owner.Name.StartsWith("CustardPing(Clone)", StringComparison.Ordinal));

        // Puts the timer just short of the limit instead of stepping four minutes. One frame must
        // stay below the limit and two must reach it, so this relies on a frame between 0.01 and
        // 0.02 seconds.
        mechanics.custardPingTimer = MainMechanics.CustardPingSeconds - 0.02f;
        rig.Step();
        Assert.Equal(0, Pings());
        rig.Step();
        Assert.Equal(3, Pings());
        // The timer goes back to exactly zero; the part of the frame beyond the limit is not
        // carried into the next round.
        Assert.Equal(0f, mechanics.custardPingTimer);
        // The timer has only just restarted, so no second round of pings can hide whether the
        // first was removed.
        rig.StepSeconds(10.1f);
        Assert.Equal(0, Pings());
    }

    [Fact]
    public void ThePlayerListShowsConnectingForUnnamedPlayersAndKicksOnlyForModerators()
    {
        using var rig = new ModeRig(SandboxRoom, clients: 1);
        var host = rig.Host;
        // Only the host gets a name. The client's stays unset, which is what makes its row show
        // the connecting text.
        host.LocalPlayerData!.GetComponent<PlayerAccountInfo>()!.playerName = "Ann";
        var mechanics = host.Mechanics!;

        mechanics.ResetPauseMenu();
        var rows = Rows(mechanics);
        Assert.Equal("2 Players in area", mechanics.totalPlayersText!.Text);
        // Sorting makes the check independent of the order of the rows; the expected names must
        // therefore be listed in ordinal order themselves.
        Assert.Equal(["Ann", MainMechanics.ConnectingName], rows.Select(r => r.GetComponent<UIText>()!.Text).Order(StringComparer.Ordinal));
        Assert.All(rows, r => Assert.False(r.Find(MainMechanics.KickButtonName)!.ActiveSelf));

        // An object of this name on the player's data is what marks a moderator. It is noticed
        // when the menu is next reset, so ResetPauseMenu has to run again before the checks.
        host.World.CreateObject(ObjectNames.IsModerator, host.LocalPlayerData.Owner);
        mechanics.ResetPauseMenu();
        Assert.True(mechanics.isModerator);
        Assert.Equal(2, Rows(mechanics).Count);
        Assert.All(Rows(mechanics), r => Assert.True(r.Find(MainMechanics.KickButtonName)!.ActiveSelf));

        // Skips the first child, which is the template, and drops destroyed or inactive rows so
        // that those of an earlier ResetPauseMenu are not counted with the new ones.
        static List<SceneObject> Rows(MainMechanics m) =>
            m.playerListNameTemplate!.Parent!.Children.Skip(1).Where(c => !c.IsDestroyed && c.ActiveSelf).ToList();
    }

    /// <summary>
    /// An enemy (team 2) in COLLECT gets a fully transparent colour, a team mate (team 1) white,
    /// and the same enemy in SANDBOX opaque red. The name is set in all three cases, so hiding is
    /// done by the colour and not by an empty text.
    /// </summary>
    [Theory]
    [InlineData("COLLECT", 2, 0f, 0f, 0f, 0f)]
    [InlineData("COLLECT", 1, 0f, 1f, 1f, 1f)]
    [InlineData("SANDBOX", 2, 1f, 0f, 0f, 1f)]
    public void TheAimedAtCharacterIsNamedInItsTeamsColourAndCollectHidesEnemies(string mode, int team, float r, float g, float b, float a)
    {
        using var rig = new ModeRig(ModeRig.HostedRoom(mode, 5f, 0f), clients: 0);
        var mechanics = rig.Host.Mechanics!;
        var at = new System.Numerics.Vector3(-20f, 0f, -12f);
        var ai = mechanics.SpawnAI(at, System.Numerics.Quaternion.Identity, n =>
        {
            n.characterID = 6;
            n.teamIDOverride = team;
            // The camera is aimed once at a fixed point, so the character must not wander off.
            n.disableAI = true;
        })!;
        rig.StepUntil(() => ai.Character is { characterModelData: not null } c && c.teamID == team, what: "the character");
        // Six units in front of the character on the Z axis and one unit up, looking level at a
        // point one unit above its feet.
        mechanics.cameraMain!.Position = at + new System.Numerics.Vector3(0f, 1f, -6f);
        mechanics.cameraMain.LookAt(at + new System.Numerics.Vector3(0f, 1f, 0f));
        rig.StepSeconds(1f);

        Assert.Equal("Ghoul", mechanics.charNameText!.Text);
        var color = mechanics.charNameText.Color;
        Assert.Equal((r, g, b, a), (MathF.Round(color.R, 2), MathF.Round(color.G, 2), MathF.Round(color.B, 2), MathF.Round(color.A, 2)));
    }

    [Fact]
    public void UnlockingAHatStoresItsFlagAndShowsTheNoticeForSixSeconds()
    {
        using var rig = new ModeRig(SandboxRoom, clients: 0);
        var mechanics = rig.Host.Mechanics!;
        mechanics.UnlockHatByName("Tophat", alreadyUnlocked: true);
        rig.Step();

        Assert.Equal(1, rig.Host.World.Preferences.GetInt("Tophat"));
        // The notice appears beside hatUnlockUI under the same parent. Single also fails if a
        // second child is active, so the parent must show nothing else.
        var notice = mechanics.hatUnlockUI!.Parent!.Children.Single(c => c.ActiveSelf && !c.IsDestroyed);
        Assert.Equal("Tophat UNLOCKED", notice.GetChild(0).GetComponent<UIText>()!.Text);
        rig.StepSeconds(MainMechanics.UnlockNoticeSeconds + 0.1f);
        Assert.True(notice.IsDestroyed);
    }

    [Fact]
    public void TheHostLeavingAWorldStopsItsServerAtOnceWithoutWaiting()
    {
        using var rig = new ModeRig("Old Quarry|1.0|1", clients: 1);
        rig.Host.Mechanics!.ExitToMainMenu();

        // Nothing is stepped: the exit returns with the server stopped, so the window never waits on it.
        Assert.False(rig.Host.Manager.IsServer);
        // Two frames are enough for the host to reach the menu scene and for the client to notice
        // that the server is gone.
        rig.Step(2);
        Assert.Equal(ModeRig.MenuScene, rig.Host.World.CurrentSceneName);
        Assert.False(rig.Clients[0].Manager.IsClientConnected);
    }
    [Fact]
    public void AWornHatIsNoPickUpAndStaysOnWhenTheModeTurnsPickUpsOff()
    {
        using var rig = new ModeRig("Old Quarry|1.0|1");
        // Looked up once on the host and used for every peer, which relies on the hat IDs being
        // the same on all of them.
        var topHat = rig.Host.Mechanics!.GetHatIDByName(PreferenceKeys.TopHat);
        foreach (var peer in rig.All)
        {
            peer.PlayerActor!.RequestActorID(Ids.PlayerCharacter);
            peer.PlayerActor.RequestHatID(topHat);
        }

        // Every peer shows every player, so with n peers each world must reach n visible worn
        // hats.
        rig.StepUntil(
            () => rig.All.All(p => p.World.FindObjectsOfType<Actor>().Count(a => a.currentHat is { ActiveInHierarchy: true }) == rig.All.Count),
            what: "every player's hat on every peer");
        var pickups = rig.All.Select(p =>
        {
            var pickup = p.World.CreateObject(PreferenceKeys.TopHat);
            pickup.Tag = Tags.Hat;
            return pickup;
        }).ToList();

        // The worn hats carry no "Hat" tag: the pick-ups are the map's own and the one made here.
        Assert.All(rig.All, p => Assert.All(p.World.FindAllWithTag(Tags.Hat), h => Assert.Null(h.GetComponentInParent<Actor>())));
        Assert.All(rig.All, p => Assert.Contains(pickups, h => p.World.FindAllWithTag(Tags.Hat).Contains(h)));

        // Collected before the mode changes, and ToList matters: a lazy query would search only in
        // the checks below, when the hats are already switched off.
        var all = rig.All.SelectMany(p => p.World.FindAllWithTag(Tags.Hat)).ToList();

        // Sandbox turns the pick-ups off on every peer; the hats on the players' heads stay on.
        rig.Host.State!.gameModeSync = GameMode.SANDBOX;
        // The mode is written on the host's synced state alone; each peer's own mechanics must
        // take it over before its hats can be checked.
        rig.StepUntil(() => rig.All.All(p => p.Mechanics!.gameMode == GameMode.SANDBOX), what: "sandbox everywhere");
        Assert.All(pickups, p => Assert.False(p.ActiveSelf));
        // Tests the hierarchy rather than the object's own flag, so a map hat that is switched off
        // through its parent counts too.
        Assert.All(all, h => Assert.False(h.ActiveInHierarchy));
        Assert.All(rig.All, p => Assert.Equal(rig.All.Count, p.World.FindObjectsOfType<Actor>().Count(a => a.currentHat is { ActiveInHierarchy: true })));
    }
}
