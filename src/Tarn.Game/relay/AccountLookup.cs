using Tarn.Engine;

namespace Tarn.Game;

/// <summary>What both account components share: finding the relay transport and marking a moderator.</summary>
internal static class AccountLookup
{
    public static SkeinTransport? Transport(World world) =>
        world.FindWithTag(Tags.NetworkManager)?.GetComponent<SkeinTransport>() ?? world.FindObjectOfType<SkeinTransport>();

    /// <summary>Every moderator answer adds one more empty "IsModerator" child; the pause menu looks for one.</summary>
    public static void MarkModerator(SceneObject owner) => owner.World.CreateObject(ObjectNames.IsModerator, owner);
}
