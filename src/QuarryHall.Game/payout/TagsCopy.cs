using QuarryHall.Engine;
using QuarryHall.Game.Core;
using QuarryHall.Game.Platform;

namespace QuarryHall.Game.Payout;

/// <summary>
/// The share text: four hashtags drawn from the list for the player's language, then the game's
/// own, ready to copy; beside it a help text chosen for the player's language and currency.
/// </summary>
public sealed class TagsCopy : Component
{
    public const string GameTag = "#quarryhall";
    public const int TagsDrawn = 4;

    public List<string> TagsTTWorld = new();
    public List<string> TagsTTRu = new();
    public Label TOutText = null!;
    public Label TextHelp = null!;
    public List<string> arrText = new();
    public string LangRU = "", LangUA = "", LangBU = "", LangPHP = "", LangColombia = "", LangMexico = "", LangBrazil = "", LangUSA = "";

    public override void Start()
    {
        TOutText.text = "";
        var language = Application.systemLanguage;
        var source = language == "Russian" ? TagsTTRu : TagsTTWorld;
        // A list shorter than four gives what it has rather than failing the panel.
        for (int n = 0; n < TagsDrawn && source.Count > 0; n++)
        {
            int i = Runtime.Random.Range(0, source.Count);
            arrText.Add(source[i]);
            source.RemoveAt(i);
        }
        TOutText.text = string.Concat(arrText.Select(t => t + " ")) + GameTag;
        TextHelp.text = HelpText(language);
    }

    private string HelpText(string language)
    {
        var prefs = Runtime.GetService<PrefStore>();
        var first = prefs.GetString(ProfileKeys.Data_Country_Currency);
        var latest = prefs.GetString(ProfileKeys.Data_Country_Currency_Duplicate);
        bool Currency(string code) => first == code || latest == code;
        if (language == "Russian") return LangRU;
        if (language == "Ukrainian" || Currency("UAH")) return LangUA;
        if (language == "Belarusian") return LangBU;
        if (Currency("PHP")) return LangPHP;
        if (Currency("COP")) return LangColombia;
        if (Currency("MXN")) return LangMexico;
        if (Currency("BRL")) return LangBrazil;
        return LangUSA;
    }

    /// <summary>How long the "Copied" notice stays up.</summary>
    public const float CopiedSeconds = 1.6f;

    /// <summary>The notice that the text went onto the clipboard.</summary>
    public GameObject? Copied;

    /// <summary>The copy button: the share text as it stands, on the clipboard, and a short notice that it is there.</summary>
    public void CopyText()
    {
        var clipboard = Runtime.TryGetService<IClipboard>();
        if (clipboard == null) return;
        clipboard.SetText(TOutText.text);
        if (Copied == null) return;
        Copied.SetActive(true);
        Copied.SetAsLastSibling();
        // From the latest press, in real time: the game's speed does not shorten it.
        copiedLeft = CopiedSeconds;
    }

    private float copiedLeft;

    public override void Update()
    {
        if (copiedLeft <= 0) return;
        copiedLeft -= Time.unscaledDeltaTime;
        if (copiedLeft <= 0) Copied?.SetActive(false);
    }
}
