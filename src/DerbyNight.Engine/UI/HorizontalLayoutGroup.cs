namespace DerbyNight.Engine.UI;

/// <summary>Lines the children up left to right; by default each is as tall as the group and keeps its width.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    public HorizontalLayoutGroup()
    {
        ChildForceExpandHeight = true;
    }

    protected override bool Horizontal => true;
}
