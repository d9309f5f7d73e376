/*
 * Pairs a position with a speed in one immutable record.
 */
using System.Numerics;
using QuarryHall.Engine;

namespace QuarryHall.Game.Scenes;

public sealed record SpinnerPlan(Vector3 Position, float Speed);
