using QuarryHall.Game.Platform;

namespace QuarryHall.Game.Online;

/// <summary>The remote payout price list ("game_payout_data"); its last entry also serves countries without one.</summary>
public sealed class List_PayoutCountry
{
    public List<pricedata> payout_country = new();

    public static List_PayoutCountry Read(JsonFields f) => new() { payout_country = f.Objects("payout_country", pricedata.Read) };

    /// <summary>Reads the list from its JSON text; false (and an empty list) when the text is no JSON object.</summary>
    public static bool TryParse(string? text, out List_PayoutCountry list, out string error)
    {
        var ok = JsonUtility.TryRead(text, Read, out var read, out error);
        list = ok ? read! : new List_PayoutCountry();
        return ok;
    }
}
