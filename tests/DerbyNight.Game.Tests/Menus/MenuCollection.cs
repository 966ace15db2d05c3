namespace DerbyNight.Game.Tests.Menus;

/// <summary>The menu, ranking, nickname and ad tests share the game's static holders: they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MenuCollection
{
    public const string Name = "Menus";
}
