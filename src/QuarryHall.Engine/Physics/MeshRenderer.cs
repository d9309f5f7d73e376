using System.Numerics;

namespace QuarryHall.Engine;

public enum MeshShape { Box, Cylinder }

/// <summary>
/// What the world layer draws for an object: a shape of the object's scale times <see cref="size"/>,
/// and how it looks. The scene's builder sets the look; the renderer only reads it.
/// </summary>
public sealed class MeshRenderer : Component
{
    public MeshShape shape = MeshShape.Box;
    public Vector3 size = Vector3.One;

    /// <summary>The material by name; <see cref="palette"/> gives its colour.</summary>
    public string material = "Default";

    /// <summary>Colours by material, shared by a scene's renderers, so a material changed in play recolours the shape.</summary>
    public IReadOnlyDictionary<string, Color32>? palette;

    /// <summary>The colour of a material the palette does not hold.</summary>
    public Color32 color = Color32.White;

    /// <summary>Drawn flat under everything else, crossed by grid lines of <see cref="lineColor"/>.</summary>
    public bool ground;

    /// <summary>A ground's grid lines, or the seam a cylinder turns with.</summary>
    public Color32 lineColor = new(29, 37, 49);

    /// <summary>
    /// While the object's clip of this name plays, the renderer draws a band of <see cref="clipColor"/>
    /// across the shape, following the clip's progress; null draws none.
    /// </summary>
    public string? clip;

    public Color32 clipColor = Color32.White;

    /// <summary>The colour the shape is drawn in now.</summary>
    public Color32 Fill => palette != null && palette.TryGetValue(material, out var c) ? c : color;
}
