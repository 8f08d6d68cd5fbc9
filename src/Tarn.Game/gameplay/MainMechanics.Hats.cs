namespace Tarn.Game;

/// <summary>Hat pick-ups' settings and entry points; the pick-ups themselves are <see cref="HatPickups"/>.</summary>
public sealed partial class MainMechanics
{
    /// <summary>Hat models are authored small; a pick-up shows them this much larger.</summary>
    public const float PickupScale = 40f;

    public const float UnlockNoticeSeconds = 6f;

    /// <summary>Puts a copy of the named hat's model on every pick-up tagged "Hat" in place of its placeholder.</summary>
    public void SpawnHats() => Hats.Dress();

    /// <summary>Unlocks a hat (its preference, named like the hat, becomes 1) and shows the notice for 6 seconds.</summary>
    public void UnlockHatByName(string hatName, bool alreadyUnlocked) => Hats.Unlock(hatName, alreadyUnlocked);
}
