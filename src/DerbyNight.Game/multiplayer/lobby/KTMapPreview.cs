using System.Numerics;
using DerbyNight.Engine;
using DerbyNight.Engine.Rendering;
using DerbyNight.Game.art;

namespace DerbyNight.Game.multiplayer.lobby;

/// <summary>
/// The maps' previews: each map's real 3D runners on a stage of their own (the paddock's avatars for
/// the paddock), drawn by a camera into the picture the lobby shows for the map.
/// </summary>
public static class KTMapPreview
{
    public const int width = 320;
    public const int height = 180;

    /// <summary>First layer of the preview stages; each map has its own, so each camera sees only its stage.</summary>
    public const int LayerBase = 40;

    /// <summary>Builds a stage per map in the lobby's scene and gives each map the picture its camera draws.</summary>
    public static void stage(Runtime runtime, IReadOnlyList<AllMaps> maps)
    {
        for (int i = 0; i < maps.Count; i++)
        {
            var map = maps[i];
            var picture = Texture2D.RenderTarget("mapPreview_" + map.mapSceneToLoad, width, height);
            var at = new Vector3(i * 200f, -800f, 0f);
            if (KTRunnerCatalogue.byKey(map.runners) is { } family)
            {
                RunnerStage.build(runtime, "MapPreviewStage_" + i, family.key, LayerBase + i, at, picture, 3, 2);
            }
            else
            {
                RunnerStage.buildPaddock(runtime, "MapPreviewStage_" + i, LayerBase + i, at, picture);
            }

            map.mapPreview = picture;
        }
    }
}
