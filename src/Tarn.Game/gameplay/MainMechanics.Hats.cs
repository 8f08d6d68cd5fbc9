using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>Hat pick-ups: dressing them with their hat's model, and the unlock notice.</summary>
public sealed partial class MainMechanics
{
    /// <summary>Hat models are authored small; a pick-up shows them this much larger.</summary>
    public const float PickupScale = 40f;

    public const float UnlockNoticeSeconds = 6f;

    /// <summary>Puts a copy of the named hat's model on every pick-up tagged "Hat" in place of its placeholder.</summary>
    public void SpawnHats()
    {
        foreach (var pickup in World.FindAllWithTag(Tags.Hat))
        {
            if (pickup.ChildCount > 0)
            {
                pickup.GetChild(0).SetActive(false);
            }

            if (SelectHatTransformByName(pickup.Name) is not { } hat)
            {
                continue;
            }

            var model = World.Instantiate(hat, pickup);
            model.LocalPosition = Vector3.Zero;
            model.LocalRotation = Quaternion.Identity;
            model.SetActive(true);
            pickup.LocalScale = new Vector3(PickupScale);
            if (pickup.GetComponent<BoxCollider>() is { } box)
            {
                box.Size = new Vector3(0.04f);
            }
        }
    }

    /// <summary>Unlocks a hat (its preference, named like the hat, becomes 1) and shows the notice for 6 seconds.</summary>
    public void UnlockHatByName(string hatName, bool alreadyUnlocked)
    {
        _ = alreadyUnlocked;
        World.Preferences.SetInt(hatName, 1);
        if (hatUnlockUI?.Parent is not { } parent)
        {
            return;
        }

        var notice = World.Instantiate(hatUnlockUI, parent);
        if (notice.ChildCount > 0 && notice.GetChild(0).GetComponent<UIText>() is { } text)
        {
            text.Text = hatName + " UNLOCKED";
        }

        notice.SetActive(true);
        World.Destroy(notice, UnlockNoticeSeconds);
    }
}
