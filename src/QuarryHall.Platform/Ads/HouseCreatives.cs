using QuarryHall.Engine;

namespace QuarryHall.Platform.Ads;

/// <summary>The pictures a house ad can show; the window's ad renderer draws each from the game's own shapes.</summary>
public enum HouseArt
{
    Conveyor,
    Farm,
    Coins,
    Energy,
    Laser,
}

/// <summary>One house ad: a picture, a headline and a tip about the game.</summary>
public sealed record HouseCreative(string Id, HouseArt Art, string Headline, string Tip, Color32 Accent);

/// <summary>The house ads the in-window ad service serves: the game advertising itself, with tips.</summary>
public static class HouseCreatives
{
    public static readonly IReadOnlyList<HouseCreative> All =
    [
        new("boost", HouseArt.Conveyor, "Boost the belts!", "Tap BOOST in quick runs: five taps take the multiplier to its top and the boxes come faster.", new Color32(255, 183, 77)),
        new("repair", HouseArt.Farm, "Keep your farm mining", "Devices wear out as they mine. Repair kits bring a GPU or ASIC back to half its life.", new Color32(129, 199, 132)),
        new("crypto", HouseArt.Coins, "Mine Crypto coins", "The crypto mining offer's video adds a minute of mining, and more locations mine faster.", new Color32(79, 195, 247)),
        new("energy", HouseArt.Energy, "Never run dry", "The factory drains energy every six seconds. 25 more cost 750 Money, or one video.", new Color32(255, 238, 88)),
        new("value", HouseArt.Laser, "Worth more per box", "Track V multiplies what every box is worth; track B raises the bank's limit to match.", new Color32(240, 98, 146)),
    ];

    /// <summary>The offerwall's house offers: a task and the credits it pays.</summary>
    public static readonly IReadOnlyList<(string Name, int Credits)> Offers =
    [
        ("Take the factory tour", 50),
        ("Rate the newest belt design", 100),
        ("Try the laser station challenge", 200),
    ];
}

/// <summary>Where the ad renderer draws a house ad's picture; <see cref="Seconds"/> animates it.</summary>
public sealed class AdArtwork : Component
{
    public HouseArt Art;
    public Color32 Accent = Color32.White;
    public float Seconds;
}
