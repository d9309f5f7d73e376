using System.Globalization;
using QuarryHall.Engine;
using QuarryHall.Game.Crypto;
using QuarryHall.Game.Core;
using QuarryHall.Game.Farm;
using QuarryHall.Game.Platform;

namespace QuarryHall.Game.UI;

/// <summary>
/// The menu overlay over the game view: opens and closes its panels with their clips, moves the
/// currency counters up into the overlay and back, carries out one pending switch between panels
/// after a close, and remembers where back leads. The locations are sold by LocationShop, the
/// farm's kind tabs are FarmLocks, and the locked farm button's message is FarmLockedNote.
/// </summary>
public sealed class UIEngine : Component
{
    private const float CloseDelay = 0.5f;

    public GameObject MainPanel = null!;
    public GameObject PLocation = null!;
    public GameObject PMining = null!;
    public GameObject PPOut = null!;
    public GameObject PWind = null!;
    public GameObject POffers = null!;
    public GameObject PSettings = null!;
    public GameObject PTTHelp = null!;
    /// <summary>The statistics panel, closed with the others.</summary>
    public GameObject? PStats;

    public GameObject BtnPOut = null!;
    public Button BtnMining = null!;

    /// <summary>
    /// The kind Btn_Mining shows. It survives a close, so going back to the farm shows the kind
    /// last chosen.
    /// </summary>
    public int IDMining;
    /// <summary>
    /// Set before Btn_UI starts a close and cleared by CloseDelayUI; while it is false, a finished
    /// close returns to the game view.
    /// </summary>
    public bool NeedOpen;
    public string NeedOpenName = "";
    public string LastMenu = "";

    // The currency counters, moved up over the overlay while it is open.
    private CounterDock Counters => GetComponent<CounterDock>()!;

    private PrefStore prefs = null!;

    public override void Awake() => prefs = Runtime.GetService<PrefStore>();

    public override void Start() => CheckPOutUI();

    // ---- the overlay ---------------------------------------------------------------------------

    /// <summary>Opens the bare overlay when it is closed; otherwise closes everything (again), ending 0.5 s later.</summary>
    public void Btn_UI()
    {
        var controls = MainPanel.GetChild(1);
        if (!MainPanel.activeSelf)
        {
            controls.GetChild(0).SetActive(true);
            controls.GetChild(1).SetActive(true);
            MainPanel.SetActive(true);
            Counters.SpawnMoneyUI_UP();
            return;
        }
        controls.GetChild(0).SetActive(false);
        controls.GetChild(1).SetActive(false);
        foreach (var panel in ClosingOrder())
            if (panel.activeSelf) panel.GetComponent<Animation>()?.Play("UIClose");
        CancelInvoke("CloseDelayUI");
        Invoke("CloseDelayUI", CloseDelay, CloseDelayUI);
    }

    private GameObject[] ClosingOrder() => PStats == null
        ? new[] { PLocation, PMining, PPOut, PWind, PSettings, POffers, PTTHelp }
        : new[] { PLocation, PMining, PPOut, PWind, PSettings, POffers, PTTHelp, PStats };

    public void CloseDelayUI()
    {
        MainPanel.SetActive(false);
        PLocation.SetActive(false);
        PSettings.SetActive(false);
        POffers.SetActive(false);
        PMining.SetActive(false);
        PPOut.SetActive(false);
        PWind.SetActive(false);
        PTTHelp.SetActive(false);
        PStats?.SetActive(false);
        LastMenu = "";
        if (!NeedOpen)
        {
            Counters.SpawnMoneyUI_Down();
            return;
        }
        NeedOpen = false;
        switch (NeedOpenName)
        {
            case "Location": Btn_Location(); LastMenu = "Mining"; break;
            case "Mining": Btn_Mining(); LastMenu = "Location"; break;
            case "PPOut": Btn_POut(); LastMenu = "PWind"; break;
            case "PWind": Btn_Wind(); LastMenu = "PPOut"; break;
            case "PTTHelp": Btn_TTHelp(); LastMenu = "PPOut"; break;
        }
    }

    // ---- panel open operations -------------------------------------------------------------------

    public void Btn_Location()
    {
        Btn_UI();
        if (!Open(PLocation)) return;
        GetComponent<LocationShop>()?.Refresh();
    }

    public void Btn_Mining()
    {
        Btn_UI();
        var farm = Mining.Instance;
        if (farm != null)
        {
            farm.SpawnIDProduct(IDMining);
            farm.UpdateYourProduct();
            farm.Addons.DrawAll();
        }
        GetComponent<CryptoMining>()?.DrawUI();
        Open(PMining);
    }

    public void Btn_POut()
    {
        Btn_UI();
        Open(PPOut);
    }

    public void Btn_Wind()
    {
        Btn_UI();
        PWind.GetComponent<Payout.CardInfo>()?.LoadPayment();
        Open(PWind);
    }

    public void Btn_Setting()
    {
        Btn_UI();
        Open(PSettings);
    }

    public void Btn_Offers()
    {
        Btn_UI();
        GetComponent<ConvertCoins>()?.CheckConvert();
        // Found once: a search walks the whole scene, and the offers are opened every few seconds by some players.
        if (offers == null || offers.IsDestroyed) offers = Runtime.FindObjectOfType<Ads.ADShow>();
        offers?.CheckAds();
        Open(POffers);
    }

    private Ads.ADShow? offers;

    public void Btn_TTHelp()
    {
        Btn_UI();
        Open(PTTHelp);
    }

    public void Btn_Stats()
    {
        Btn_UI();
        // Checked after Btn_UI, so without a statistics panel the press still toggles the bare
        // overlay.
        if (PStats == null) return;
        PStats.GetComponent<Statistics>()?.Refresh();
        Open(PStats);
    }

    /// <summary>The panel open now, or null (the bare overlay, or closed).</summary>
    public GameObject? OpenPanel()
    {
        foreach (var panel in ClosingOrder())
            if (panel.activeSelf) return panel;
        return null;
    }

    /// <summary>True from a close of the overlay until it is done.</summary>
    public bool IsClosing => IsInvoking("CloseDelayUI");

    // Plays the open clip and shows the panel; false when it was open already.
    private static bool Open(GameObject panel)
    {
        if (panel.activeSelf) return false;
        panel.GetComponent<Animation>()?.Play("UIOpen");
        panel.SetActive(true);
        return true;
    }

    // ---- switches and back ----------------------------------------------------------------------------

    public void OpenMining(int ID)
    {
        IDMining = ID;
        NeedOpen = true;
        NeedOpenName = "Mining";
        Btn_UI();
    }

    /// <summary>From the farm's locked tab to the locations that open it.</summary>
    public void OpenLocation()
    {
        NeedOpen = true;
        NeedOpenName = "Location";
        Btn_UI();
    }

    public void OpenWind()
    {
        NeedOpen = true;
        NeedOpenName = "PWind";
        Btn_UI();
    }

    public void OpenTTHelp()
    {
        NeedOpen = true;
        NeedOpenName = "PTTHelp";
        Btn_UI();
    }

    /// <summary>
    /// Example: from PWind with LastMenu "PPOut", the close ends by opening PPOut and setting
    /// LastMenu to "PWind", so back alternates between the two. With an empty LastMenu no request
    /// is made.
    /// </summary>
    public void Btn_BackMenu()
    {
        NeedOpenName = LastMenu;
        if (LastMenu.Length > 0) NeedOpen = true;
        Btn_UI();
    }

    public void CheckPOutUI()
    {
        if (prefs.GetInt(ProfileKeys.PromoCode_Pay) == 1) BtnPOut.SetActive(true);
    }
}
