using System.Globalization;
using QuarryHall.Engine;
using QuarryHall.Game.Core;
using QuarryHall.Game.Farm;
using QuarryHall.Game.Platform;

namespace QuarryHall.Game.UI;

/// <summary>
/// The farm's kind tabs for locations not bought yet: each such tab names the location that opens
/// it, and while one is selected a notice covers its shop, says why and leads to the
/// locations. Only the look changes; what the farm allows is its own rule.
/// </summary>
public sealed class FarmLocks : Component
{
    public UIEngine ui = null!;
    public TabMarks marks = null!;

    /// <summary>Per kind: the tab's caption and its lock line.</summary>
    public Label[] Captions = Array.Empty<Label>();
    public Label[] LockLines = Array.Empty<Label>();

    public GameObject Cover = null!;
    public Label CoverTitle = null!, CoverText = null!;
    public string TitleFormat = "", TextFormat = "";

    private PrefStore prefs = null!;
    private int shownKind = -1;

    public override void Awake() => prefs = Runtime.GetService<PrefStore>();

    /// <summary>The location that opens a kind: HDD with location 1 ... ASIC with 4.</summary>
    public static int LocationOf(int kind) => kind + 1;

    /// <summary>The farm's kind tabs: show another kind without leaving the panel.</summary>
    public void ShowKind(int id)
    {
        ui.IDMining = id;
        var farm = Mining.Instance;
        if (farm == null) return;
        farm.SpawnIDProduct(id);
        farm.UpdateYourProduct();
    }

    public bool IsLocked(int kind) => prefs.GetInt(ProfileKeys.Location(LocationOf(kind))) != 1;

    public override void Update()
    {
        for (int k = 0; k < LockLines.Length; k++)
        {
            var locked = IsLocked(k);
            if (LockLines[k].gameObject.activeSelf == locked) continue;
            LockLines[k].gameObject.SetActive(locked);
            var r = Captions[k].gameObject.Rect;
            // A locked tab's name moves up to leave its lock line room.
            Captions[k].gameObject.Rect = new UiRect(r.X, r.Y, r.Width, locked ? 34 : 64);
            Captions[k].fontSize = locked ? 26 : 32;
        }
        var kind = ui.IDMining;
        var cover = (uint)kind < (uint)LockLines.Length && IsLocked(kind) && !marks.OtherSelected();
        if (cover && shownKind != kind)
        {
            var name = DeviceKinds.Names[kind];
            var location = LocationOf(kind).ToString(CultureInfo.CurrentCulture);
            CoverTitle.text = string.Format(CultureInfo.CurrentCulture, TitleFormat, name, location);
            CoverText.text = string.Format(CultureInfo.CurrentCulture, TextFormat, name, location);
        }
        shownKind = cover ? kind : -1;
        if (Cover.activeSelf != cover) Cover.SetActive(cover);
    }
}

/// <summary>What the locked farm button says when pressed: why it is locked and what opens it.</summary>
public sealed class FarmLockedNote : Component
{
    public string Title = "", Text = "";

    public void Say() => Notification.Instance?.SetText(Title, Text, 34);
}
