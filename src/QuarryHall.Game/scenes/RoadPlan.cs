using System.Numerics;
using QuarryHall.Engine;

namespace QuarryHall.Game.Scenes;

/// <summary>One road of the floor: where it starts, which way, and its straight and turning pieces.</summary>
public sealed record RoadPlan(string Name, Vector2 Start, float Heading, IReadOnlyList<RoadPiece> Pieces);
