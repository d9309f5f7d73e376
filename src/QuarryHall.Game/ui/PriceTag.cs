using QuarryHall.Engine;
using QuarryHall.Game.Core;
using QuarryHall.Game.Platform;
using static QuarryHall.Game.Scenes.UiBuilder;

namespace QuarryHall.Game.UI;

/// <summary>
/// The look of a price button, kept honest every frame: the face in the can-pay colour or the
/// cannot-pay colour with stripes, so colour is never the only cue; and a press that cannot be paid
/// answered by the price blinking and the missing amount shown for a moment. The rules of the press
/// itself belong to the button's own listeners and are not touched.
/// </summary>
public sealed class PriceTag : Component
{
    /// <summary>How long the missing amount stays up after a refused press.</summary>
    public const float CueSeconds = 1.6f;

    public Func<double> Balance
    {
        get => balance;
        set { balance = value; known = false; }
    }

    /// <summary>The price now; NaN when nothing is for sale (a track at its top).</summary>
    public Func<double> Price
    {
        get => price;
        set { price = value; known = false; }
    }

    /// <summary>
    /// What the price and the balance are read from, when the tag's maker can name all of it: the
    /// tag then reads them again only when these say something may have changed. Without it the
    /// tag reads both every frame.
    /// </summary>
    public PriceInputs? Inputs
    {
        get => inputs;
        set { inputs = value; known = false; }
    }

    /// <summary>An amount as this currency's counter shows it.</summary>
    public Func<double, string> Format = v => GameFormats.Thousands((long)Math.Ceiling(v));

    /// <summary>Paints the face; off where the game's own rules colour it (the upgrade tracks).</summary>
    public bool Paint = true;

    public Color32 Can, Cannot;

    /// <summary>
    /// A payable price whose buy has a cost besides the price (the farm's energy): painted
    /// <see cref="CautionColor"/> instead of <see cref="Can"/>. With <see cref="Inputs"/> set, it is
    /// asked again only when they moved, so they must name what it reads too.
    /// </summary>
    public Func<bool>? Caution
    {
        get => caution;
        set { caution = value; known = false; }
    }
    public Color32 CautionColor = new(232, 163, 23);
    public Image Face = null!;
    public Animation? Blink;
    public GameObject Need = null!;
    public Label NeedLabel = null!;

    private double cueLeft;
    private Func<double> balance = () => 0;
    private Func<double> price = () => double.NaN;
    private PriceInputs? inputs;
    private Func<bool>? caution;
    // The look as last worked out: whether anything is for sale, whether it can be paid, and (under
    // inputs) whether the buy warns.
    private bool known, forSale, payable, cautious;

    public bool Affordable
    {
        get
        {
            var price = Price();
            return double.IsNaN(price) || Balance() >= price;
        }
    }

    public bool CueShowing => Need.activeSelf;

    public override void Update()
    {
        // Moved() is asked every frame, so it always remembers what this frame read.
        if (inputs?.Moved() != false || !known)
        {
            var now = price();
            forSale = !double.IsNaN(now);
            payable = !forSale || balance() >= now;
            cautious = inputs != null && forSale && payable && caution?.Invoke() == true;
            known = true;
        }
        // The face is set every frame all the same: anything else that paints it is painted over as before.
        if (Paint && forSale) Face.color = !payable ? Cannot : (inputs != null ? cautious : caution?.Invoke() == true) ? CautionColor : Can;
        Face.striped = !payable;
        if (cueLeft <= 0) return;
        cueLeft -= Time.unscaledDeltaTime;
        if (cueLeft > 0) return;
        Need.SetActive(false);
        Blink?.Stop();
    }

    private void Pressed(Button _)
    {
        var price = Price();
        if (double.IsNaN(price)) return;
        var missing = price - Balance();
        if (missing <= 0) return;
        NeedLabel.text = "Need " + Format(missing) + " more";
        Need.SetActive(true);
        Need.SetAsLastSibling();
        cueLeft = CueSeconds;
        Blink?.Play("Refused");
    }

    /// <summary>
    /// Puts a tag on a price button: <paramref name="price"/> is the label that shows the price; the
    /// missing amount shows in a small box above the button.
    /// </summary>
    public static PriceTag Attach(Button button, Label price, Func<double> balance, Func<double> cost, Color32 can, Color32 cannot, Color32 box, Color32 text, Func<double, string>? format = null, bool paint = true)
    {
        var go = button.gameObject;
        var tag = go.AddComponent<PriceTag>();
        tag.Balance = balance;
        tag.Price = cost;
        if (format != null) tag.Format = format;
        tag.Paint = paint;
        tag.Can = can;
        tag.Cannot = cannot;
        tag.Face = go.GetRequired<Image>();
        tag.Blink = price.gameObject.GetComponent<Animation>() ?? price.gameObject.AddComponent<Animation>();
        tag.Blink.AddClip(new AnimationClip("Refused", 0.35f, ClipKind.Blink, 0.85f, Loop: true));
        var r = go.Rect;
        var width = Math.Max(r.Width, 240f);
        var need = Panel(go, "Need", (r.Width - width) / 2f, -50, width, 44, box, 12);
        need.GetRequired<Image>().raycastTarget = false;
        tag.NeedLabel = Text(need, "Label", 6, 0, width - 12, 44, "", 24, text);
        need.SetActive(false);
        tag.Need = need;
        button.Clicked += tag.Pressed;
        return tag;
    }
}

/// <summary>
/// Everything a price tag's price and balance are read from, compared cheaply: <see cref="Moved"/>
/// answers whether any of it may have changed since it last answered (yes on the first ask) and
/// remembers what it saw. A source it leaves out is a tag that keeps an old look.
/// </summary>
public abstract class PriceInputs
{
    public abstract bool Moved();
}

/// <summary>
/// A price read from memory each frame (a table's entry, a catalogue's field: cheap to compare),
/// paid from a balance of the wallet's, and whatever else the profile holds that it or the tag's
/// caution depends on (levels, the farm's energy): <paramref name="memory"/> gives everything the
/// price and the caution read outside the profile, <paramref name="profile"/> the profile they read
/// besides the wallet's (asked once, on the first frame, as the farm finds its own once).
/// </summary>
public sealed class FollowedPrice<T>(Func<T> memory, Func<PrefStore?>? profile = null) : PriceInputs where T : IEquatable<T>
{
    private MoneyWatch wallet;
    private ProfileWatch other;
    private PrefStore? store;
    private bool seen;
    private T last = default!;

    public override bool Moved()
    {
        var moved = wallet.Moved();
        if (!seen) store = profile?.Invoke();
        moved |= other.Moved(store);
        var now = memory();
        moved |= !seen || !now.Equals(last);
        last = now;
        seen = true;
        return moved;
    }
}

/// <summary>
/// The price of one of the farm's add-ons: its level lives in the profile, its table in memory, so
/// the table's entry at the level last read is compared each frame and the level read again only
/// when the profile moved.
/// </summary>
public sealed class AddonPriceInputs(QuarryHall.Game.Farm.FarmAddonShop shop, int addon) : PriceInputs
{
    private MoneyWatch wallet;
    private ProfileWatch levels;
    private PrefStore? store;
    private bool seen;
    private int level;
    private int price;

    public override bool Moved()
    {
        var moved = wallet.Moved();
        store ??= shop.Runtime.GetService<PrefStore>();
        if (levels.Moved(store) || !seen)
        {
            moved = true;
            // As the shop reads it: a level below 0 (a damaged profile) counts as 0.
            level = Math.Max(0, store.GetInt(ProfileKeys.Addon(addon)));
        }
        // The ladder is a definition; only the level chooses the entry.
        var prices = addon == 0 ? shop.Price_Energy : addon == 1 ? shop.Price_Uninterruptible : shop.Price_Stabilizer;
        var entry = level < prices.Length ? prices[level] : -1;
        moved |= !seen || entry != price;
        (price, seen) = (entry, true);
        return moved;
    }
}

/// <summary>One profile's change count (none: never moves); yes on the first ask of a profile.</summary>
public struct ProfileWatch
{
    private PrefStore? profile;
    private int changes;

    public bool Moved(PrefStore? now)
    {
        if (ReferenceEquals(now, profile) && (now == null || now.Changes == changes)) return false;
        profile = now;
        changes = now?.Changes ?? 0;
        return now != null;
    }
}

/// <summary>
/// The Money balance as <see cref="Scenes.GameScene.Money"/> reads it: which wallet there is (a new
/// registered instance moves the registry's <see cref="Registry.Version"/>), the wallet's profile and that
/// profile's change count. Every other balance of the wallet lives in the same profile, so this
/// follows those too.
/// </summary>
public struct MoneyWatch
{
    private bool seen;
    private int singletons, changes;
    private FactoryManager? root;
    private CoinsSystem? wallet;
    // A wallet finds its profile once and keeps it.
    private PrefStore? profile;

    public bool Moved()
    {
        if (seen && singletons == (Registry.Current?.Version ?? 0) && ReferenceEquals(root?.coinsSystem, wallet) && (profile == null || profile.Changes == changes))
            return false;
        seen = true;
        singletons = Registry.Current?.Version ?? 0;
        root = FactoryManager.Instance;
        wallet = root?.coinsSystem;
        profile = wallet?.Profile;
        changes = profile?.Changes ?? 0;
        return true;
    }
}

/// <summary>A price that never changes, paid in Money.</summary>
public sealed class FixedMoneyPrice : PriceInputs
{
    private MoneyWatch money;

    public override bool Moved() => money.Moved();
}
