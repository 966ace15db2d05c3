using DerbyNight.Engine.Scenes;

namespace DerbyNight.Game.table;

/// <summary>A chip sliding towards a scene object (its current position is the target).</summary>
public readonly record struct MultiMoveChip(GameObject toMove, GameObject destination);
