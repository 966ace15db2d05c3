using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;

namespace DerbyNight.Game.table;

/// <summary>A chip on the table: a stake lying on a bet position, or a payment for one.</summary>
public sealed class KTChipData : Component
{
    /// <summary>The stake of a bet chip, the payout of a payment chip.</summary>
    public double betValue;

    /// <summary>On a payment chip, the bet id it pays.</summary>
    public string s_posID = "";

    public Material? redMat;

    public Material? blueMat;

    public Material? doubleMat;

    public MeshRenderer? meshRend;

    /// <summary>The value display, shown on payment chips.</summary>
    public GameObject? resultCanvas;

    /// <summary>Looks of the chips of each seat at the shared table.</summary>
    public Material[] multiplayerMatList = Array.Empty<Material>();

    public bool canRemoveChip = true;

    public int relatedPlayerPositition;

    /// <summary>Gives the chip a look; the accent parts follow the main disc.</summary>
    public void setLook(Material? material)
    {
        if (material != null && meshRend != null)
        {
            meshRend.Material = material;
        }
    }
}
