using System.Globalization;
using QuarryHall.Engine;
using QuarryHall.Game.Core;
using QuarryHall.Game.Platform;

namespace QuarryHall.Game.UI;

/// <summary>
/// The settings panel's profile section: export a copy to a file, and import one, which first
/// shows what it would replace and waits for the player to agree. A file that is not a profile is
/// refused with the reason, and nothing changes.
/// </summary>
public sealed class ProfileMenu : Component
{
    public InputField ImportPath = null!;
    public Label Status = null!;
    public GameObject Confirm = null!;
    public Label ConfirmText = null!;
    /// <summary>The path of the file the question is about, shortened in its middle; the whole path shows on hover.</summary>
    public Label ConfirmPath = null!;
    /// <summary>The switch for the import's question, and its two captions.</summary>
    public Label AskLabel = null!;
    public string AskOn = "", AskOff = "";

    private string pending = "";

    // Read when needed: a dropped file can reach this section before its panel has ever been shown.
    private IProfileFiles? files => Runtime.TryGetService<IProfileFiles>();
    private PrefStore prefs => Runtime.GetService<PrefStore>();

    public override void Start()
    {
        Status.text = files == null ? "Export and import are not available here." : "Exports go to " + GameFormats.ShortPath(files.ExportFolder, 44);
        DrawAsk();
    }

    /// <summary>True unless the player switched the import's question off (a copy of the profile is kept either way).</summary>
    public bool AskFirst => prefs.GetInt(ProfileKeys.Settings_SkipImportConfirm) != 1;

    public void ToggleAsk()
    {
        prefs.SetInt(ProfileKeys.Settings_SkipImportConfirm, AskFirst ? 1 : 0);
        DrawAsk();
    }

    private void DrawAsk() => AskLabel.text = AskFirst ? AskOn : AskOff;

    /// <summary>A file dropped on the window: taken as the file to import, and asked about at once.</summary>
    public void Offer(string path)
    {
        ImportPath.text = path;
        AskImport();
    }

    public bool IsConfirming => Confirm.activeSelf;

    public void ExportProfile()
    {
        if (files == null) return;
        try
        {
            var path = files.Export();
            Status.text = "Exported as " + System.IO.Path.GetFileName(path);
            Notification.Instance?.SetText("Profile exported", "A copy of your profile was saved as\n" + System.IO.Path.GetFileName(path)
                + "\nin " + System.IO.Path.GetDirectoryName(path), 28);
        }
        catch (ProfileFileException e)
        {
            Status.text = "Export failed.";
            Notification.Instance?.SetText("Export failed", e.Message, 28);
        }
    }

    /// <summary>Looks into the chosen file and, if it is a profile, asks before replacing anything.</summary>
    public void AskImport()
    {
        if (files == null) return;
        var path = ImportPath.text.Trim().Trim('"');
        if (path.Length == 0)
        {
            Status.text = "Type the path of a profile file, or drop one on the window.";
            return;
        }
        MemoryPrefStore incoming;
        try { incoming = files.Read(path); }
        catch (ProfileFileException e)
        {
            Status.text = "That file cannot be imported.";
            Notification.Instance?.SetText("Import refused", e.Message + "\nYour profile was not changed.", 28);
            return;
        }
        pending = path;
        if (!AskFirst)
        {
            ConfirmImport();
            return;
        }
        ConfirmPath.text = GameFormats.ShortPath(path, 56);
        ConfirmText.text = Compare("Money", Money(prefs), Money(incoming))
            + Compare("Crypto coins", Crypto(prefs), Crypto(incoming))
            + Compare("Locations", Locations(prefs), Locations(incoming))
            + Compare("Playing since", Since(prefs), Since(incoming))
            + "\nA copy of your current profile is kept first. Replace it?";
        // Over everything else in the panel, whatever was added to it after this section.
        Confirm.SetAsLastSibling();
        Confirm.SetActive(true);
    }

    public void ConfirmImport()
    {
        Confirm.SetActive(false);
        if (files == null || pending.Length == 0) return;
        Status.text = "Importing " + System.IO.Path.GetFileName(pending) + " ...";
        files.Import(pending);
        pending = "";
    }

    public void CancelImport()
    {
        Confirm.SetActive(false);
        pending = "";
        Status.text = "Import cancelled; nothing was changed.";
    }

    /// <summary>The file the standing question is about, whole.</summary>
    public string PendingPath => pending;

    /// <summary>The folder exports go to, whole; empty where there is none.</summary>
    public string ExportFolder => files?.ExportFolder ?? "";

    private static string Compare(string what, string now, string then) => $"{what}: {now}  ->  {then}\n";

    private static string Money(PrefStore p) => GameFormats.Thousands(p.GetInt(ProfileKeys.Data_Currency_Money));

    // As the Crypto counter shows it.
    private static string Crypto(PrefStore p) => p.GetFloat(ProfileKeys.Data_Currency_Crypto).ToString("n2", CultureInfo.CurrentCulture);

    private static string Since(PrefStore p) => p.GetString(ProfileKeys.Data_Date_Registration) is { Length: > 0 } d ? GameFormats.ShownDate(d) : "-";

    private static string Locations(PrefStore p)
    {
        int owned = 0;
        for (int n = 1; n <= 4; n++) if (p.GetInt(ProfileKeys.Location(n)) == 1) owned++;
        return owned.ToString(CultureInfo.CurrentCulture) + " of 4";
    }
}
