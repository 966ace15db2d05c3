namespace DerbyNight.Game.Tests.Menus;

/// <summary>
/// A collection for menu tests that must not overlap one another. Every game runs in a runtime of its own,
/// so tests need it only when they share something outside the game (none do today).
/// </summary>
[CollectionDefinition(Name)]
public sealed class MenuCollection
{
    public const string Name = "Menus";
}
