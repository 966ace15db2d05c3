namespace DerbyNight.Engine.UI;

/// <summary>Stacks the children top to bottom; by default each is as wide as the group and keeps its height.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    public VerticalLayoutGroup()
    {
        ChildForceExpandWidth = true;
    }

    protected override bool Horizontal => false;
}
