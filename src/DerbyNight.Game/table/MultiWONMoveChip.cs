using System.Numerics;
using DerbyNight.Engine.Scenes;

namespace DerbyNight.Game.table;

/// <summary>A payment chip sliding towards a fixed position.</summary>
public readonly record struct MultiWONMoveChip(GameObject toMove, Vector3 destination);
