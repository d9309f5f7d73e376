using QuarryHall.Engine;

namespace QuarryHall.Game.Scenes;

/// <summary>A straight piece of <see cref="Length"/>, or a turn of <see cref="Turn"/> degrees (negative: clockwise).</summary>
public sealed record RoadPiece(float Length, float Turn)
{
    public bool IsTurn => Turn != 0;
}
