using QuarryHall.Game.Platform;

namespace QuarryHall.Game.Online;

/// <summary>The remote promo code list ("game_promocode"), in the order codes are searched.</summary>
public sealed class List_PromoCode
{
    public List<promocode> promocode = new();

    public static List_PromoCode Read(JsonFields f) => new() { promocode = f.Objects("promocode", Online.promocode.Read) };

    /// <summary>Reads the list from its JSON text; false (and an empty list) when the text is no JSON object.</summary>
    public static bool TryParse(string? text, out List_PromoCode list, out string error)
    {
        var ok = JsonUtility.TryRead(text, Read, out var read, out error);
        list = ok ? read! : new List_PromoCode();
        return ok;
    }
}
