using System.Numerics;

namespace QuarryHall.Engine;

public enum MeshShape { Box, Cylinder }

/// <summary>What the world layer draws for an object: a shape of the object's scale times <see cref="size"/>.</summary>
public sealed class MeshRenderer : Component
{
    public MeshShape shape = MeshShape.Box;
    public Vector3 size = Vector3.One;

    /// <summary>The material by name; the scene's palette gives its colour.</summary>
    public string material = "Default";

    public Color32 color = Color32.White;
}
