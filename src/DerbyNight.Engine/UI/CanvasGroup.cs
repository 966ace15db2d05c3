using DerbyNight.Engine.Scenes;

namespace DerbyNight.Engine.UI;

/// <summary>Fades a whole UI subtree, and can make it inert (not interactable) or transparent to the pointer.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;

    /// <summary>False makes every control below inert.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>False lets the pointer pass through every graphic below.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}
