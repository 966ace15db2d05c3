using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;

namespace DerbyNight.Game.table;

/// <summary>Colours of a person model: body, hair and eyes.</summary>
public sealed class KTSetPlayerColors : Component
{
    public MeshRenderer? m_hair;

    public MeshRenderer? _Eyes;

    public MeshRenderer? PlayerBody;

    /// <summary>Body ← element 0, hair ← element 1, eyes ← element 2.</summary>
    public void setColor(Color[] colList)
    {
        if (PlayerBody != null)
        {
            PlayerBody.Material.Color = colList[0];
        }

        if (m_hair != null)
        {
            m_hair.Material.Color = colList[1];
        }

        if (_Eyes != null)
        {
            _Eyes.Material.Color = colList[2];
        }
    }
}
