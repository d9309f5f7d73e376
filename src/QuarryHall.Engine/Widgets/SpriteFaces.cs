namespace QuarryHall.Engine;

/// <summary>How the renderer draws an image's sprite over its fill.</summary>
public enum SpriteFace
{
    /// <summary>The fill alone.</summary>
    Flat,

    /// <summary>A raised rim and a shine over a round fill, as a coin or a token.</summary>
    Disc,
}

/// <summary>
/// Which sprites the game wants drawn with which face. The game says so when it builds its world;
/// the renderer reads it and recognises no sprite by its name.
/// </summary>
public sealed class SpriteFaces
{
    private readonly Dictionary<string, SpriteFace> faces = new(StringComparer.Ordinal);

    public void Set(string sprite, SpriteFace face) => faces[sprite] = face;

    public SpriteFace Of(string? sprite) => sprite != null && faces.TryGetValue(sprite, out var face) ? face : SpriteFace.Flat;
}
