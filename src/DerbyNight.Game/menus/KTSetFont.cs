using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;

namespace DerbyNight.Game.menus;

/// <summary>Gives every text of this object's tree, inactive ones included, one font; input fields keep theirs.</summary>
public sealed class KTSetFont : Component
{
    public FontAsset? _font;

    protected override void OnFirstFrame()
    {
        foreach (var text in GameObject.GetComponentsInChildren<Text>(true))
        {
            if (!text.GameObject.Name.Contains("INPUT", StringComparison.Ordinal))
            {
                text.Font = _font;
            }
        }
    }
}
