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

    /// <summary>A payable price whose buy has a cost besides the price (the farm's energy): painted <see cref="CautionColor"/> instead of <see cref="Can"/>.</summary>
    public Func<bool>? Caution;
    public Color32 CautionColor = new(232, 163, 23);
    public Image Face = null!;
    public Animation? Blink;
    public GameObject Need = null!;
    public Label NeedLabel = null!;

    private double cueLeft;
    private Func<double> balance = () => 0;
    private Func<double> price = () => double.NaN;
    private PriceInputs? inputs;
    // The look as last worked out: whether anything is for sale, and whether it can be paid.
    private bool known, forSale, payable;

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
            known = true;
        }
        // The face is set every frame all the same: anything else that paints it is painted over as before.
        if (Paint && forSale) Face.color = !payable ? Cannot : Caution?.Invoke() == true ? CautionColor : Can;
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
/// The Money balance as <see cref="Scenes.GameScene.Money"/> reads it: which wallet there is (a new
/// registered instance moves the registry's <see cref="Registry.Version"/>), the wallet's profile and that
/// profile's change count.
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
