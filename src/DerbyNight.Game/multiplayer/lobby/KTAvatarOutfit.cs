using DerbyNight.Engine.Scenes;
using DerbyNight.Game.art;
using DerbyNight.Game.core;
using DerbyNight.Game.multiplayer;
using DerbyNight.Game.platform;

namespace DerbyNight.Game.multiplayer.lobby;

/// <summary>
/// Dresses an avatar copy in its player's silks when it is created: the owner's player property
/// "avatarCode" (the local player's stored avatar outside a room).
/// </summary>
public sealed class KTAvatarOutfit : Component
{
    /// <summary>The avatar code the figure wears; -1 until dressed.</summary>
    public int avatarCode = -1;

    protected override void OnCreated()
    {
        var view = GetComponent<NetworkedView>();
        var service = Runtime.MultiplayerService();
        NetPlayer? player = service is { InRoom: true } ? view?.Owner ?? service.LocalPlayer : null;
        int stored = Runtime.Preferences.GetInt(KTPrefKeys.MyAvatarCode, 0);
        avatarCode = player != null ? KTPeerValues.avatar(Runtime, player.CustomProperties.GetValueOrDefault("avatarCode"), stored) : stored;
        AvatarModels.buildAvatar(GameObject, avatarCode);
    }
}
