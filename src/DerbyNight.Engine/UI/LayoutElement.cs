using DerbyNight.Engine.Scenes;

namespace DerbyNight.Engine.UI;

/// <summary>
/// Sizes an object asks of the layout group it sits in, in reference units; a negative value means "not set".
/// Rows of lists carry one so their height is known (and so they can be told apart from other children).
/// </summary>
public sealed class LayoutElement : Component
{
    public float MinWidth { get; set; } = -1f;

    public float MinHeight { get; set; } = -1f;

    public float PreferredWidth { get; set; } = -1f;

    public float PreferredHeight { get; set; } = -1f;

    /// <summary>Share of the space left over when the group expands its children; zero or negative for none.</summary>
    public float FlexibleWidth { get; set; } = -1f;

    public float FlexibleHeight { get; set; } = -1f;

    /// <summary>Leaves the object out of its parent's layout group entirely.</summary>
    public bool IgnoreLayout { get; set; }
}
