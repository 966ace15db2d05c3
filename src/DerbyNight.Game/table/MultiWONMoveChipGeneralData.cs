using System.Numerics;
using DerbyNight.Engine.Scenes;

namespace DerbyNight.Game.table;

/// <summary>One winning chip of a race at the shared table: what it won and where its payment lands.</summary>
public sealed record MultiWONMoveChipGeneralData(float values, string betIdCode, Vector3 destinationPos, int winPos, int playerPos, GameObject? chipGO);
