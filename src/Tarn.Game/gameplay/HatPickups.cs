using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>Hat pick-ups: dressing them with their hat's model, and the unlock notice.</summary>
internal sealed class HatPickups(MainMechanics mechanics)
{
    /// <summary>Puts a copy of the named hat's model on every pick-up tagged "Hat" in place of its placeholder.</summary>
    public void Dress()
    {
        foreach (var pickup in mechanics.World.FindAllWithTag(Tags.Hat))
        {
            if (pickup.ChildCount > 0)
            {
                pickup.GetChild(0).SetActive(false);
            }

            if (mechanics.SelectHatTransformByName(pickup.Name) is not { } hat)
            {
                continue;
            }

            var model = mechanics.World.Instantiate(hat, pickup);
            model.LocalPosition = Vector3.Zero;
            model.LocalRotation = Quaternion.Identity;
            model.SetActive(true);
            pickup.LocalScale = new Vector3(MainMechanics.PickupScale);
            if (pickup.GetComponent<BoxCollider>() is { } box)
            {
                box.Size = new Vector3(0.04f);
            }
        }
    }

    /// <summary>Unlocks a hat (its preference, named like the hat, becomes 1) and shows the notice for 6 seconds.</summary>
    public void Unlock(string hatName, bool alreadyUnlocked)
    {
        _ = alreadyUnlocked;
        mechanics.World.Preferences.SetInt(hatName, 1);
        if (mechanics.hatUnlockUI?.Parent is not { } parent)
        {
            return;
        }

        var notice = mechanics.World.Instantiate(mechanics.hatUnlockUI, parent);
        if (notice.ChildCount > 0 && notice.GetChild(0).GetComponent<UIText>() is { } text)
        {
            text.Text = hatName + " UNLOCKED";
        }

        notice.SetActive(true);
        mechanics.World.Destroy(notice, MainMechanics.UnlockNoticeSeconds);
    }
}
