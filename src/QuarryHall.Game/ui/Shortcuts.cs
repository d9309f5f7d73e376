using QuarryHall.Engine;
using QuarryHall.Game.Factory;

namespace QuarryHall.Game.UI;

/// <summary>
/// The keyboard: Esc backs out one step at a time (the popup, then a question, then the open panel
/// to the one it was switched from or to the game view), letters open the main panels from the
/// game view or from any panel, Space taps the boost. Nothing fires while the player types into a
/// field, and a held key counts once.
/// </summary>
public sealed class Shortcuts : Component
{
    /// <summary>Key and what it does, as the settings panel lists them.</summary>
    public static readonly (string Key, string Action)[] List =
    {
        ("Space", "Boost"),
        ("L", "Locations"),
        ("F", "Farm"),
        ("O", "Offers"),
        ("P", "Payout"),
        ("T", "Statistics"),
        ("Tab", "Settings"),
        ("Esc", "Back: popup, question, panel"),
        ("F11 or Alt+Enter", "Fullscreen"),
        ("W A S D, C", "Move the camera; C centres it"),
    };

    public UIEngine ui = null!;
    public ProfileMenu? profile;
    public AccountDeletion? deletion;

    public override void Update()
    {
        if (profile != null && Runtime.TryGetService<Platform.IProfileFiles>()?.TakeDroppedFile() is { } dropped)
        {
            // A file dropped on the window goes to the import, with the settings panel shown for its question.
            if (!ui.MainPanel.activeSelf) ui.Btn_Setting();
            if (ui.PSettings.activeSelf) profile.Offer(dropped);
        }
        var input = Runtime.Input;
        RunPending();
        if (Runtime.Ui.FocusedField != null) return;
        // A full-window ad takes the keys as it takes the pointer: nothing behind it reacts.
        if (Ads.InitAds.Instance?.Service?.IsCovering == true) return;
        // An open list takes its own keys (arrows, Enter, Esc).
        if (Runtime.Ui.DropdownHasKeys) return;
        if (input.GetKeyDown(Key.Escape)) Back();

        if (!ui.MainPanel.activeSelf && input.GetKeyDown(Key.Space) && !PopupOpen) Test.Instance?.ClickPowerUP();
        // A popup or a question is answered first; the panel keys wait for it.
        if (PopupOpen || profile?.IsConfirming == true || deletion?.IsConfirming == true) return;
        if (input.GetKeyDown(Key.L)) Go(ui.PLocation, ui.Btn_Location);
        else if (input.GetKeyDown(Key.F)) OpenFarm();
        else if (input.GetKeyDown(Key.O)) Go(ui.POffers, ui.Btn_Offers);
        else if (input.GetKeyDown(Key.P) && ui.BtnPOut.activeSelf) Go(ui.PPOut, ui.Btn_POut);
        else if (input.GetKeyDown(Key.T) && ui.PStats != null) Go(ui.PStats, ui.Btn_Stats);
        else if (input.GetKeyDown(Key.Tab)) Go(ui.PSettings, ui.Btn_Setting);
    }

    private void OpenFarm()
    {
        if (ui.BtnMining.interactable) Go(ui.PMining, ui.Btn_Mining);
        else ui.SayFarmLocked();
    }

    // A panel key from inside the overlay closes what is open and opens its panel once the close is
    // done, as the switches do; its own panel's key closes the overlay.
    private Action? pending;

    private void Go(GameObject panel, Action open)
    {
        if (!ui.MainPanel.activeSelf)
        {
            pending = null;
            open();
            return;
        }
        if (panel.activeSelf && !ui.IsClosing)
        {
            pending = null;
            ui.NeedOpen = false;
            ui.Btn_UI();
            return;
        }
        // The key wins over a switch that was on its way.
        ui.NeedOpen = false;
        pending = open;
        if (!ui.IsClosing) ui.Btn_UI();
    }

    private void RunPending()
    {
        if (pending == null || ui.MainPanel.activeSelf) return;
        var open = pending;
        pending = null;
        open();
    }

    private static bool PopupOpen => Notification.Instance is { } n && n.UIPanelMain.activeSelf;

    /// <summary>One step back: the popup, an open question, the panel, then the overlay.</summary>
    public void Back()
    {
        var popup = Notification.Instance;
        if (popup != null && popup.UIPanelMain.activeSelf)
        {
            if (!popup.IsInvoking("CloseDelayUI")) popup.UIClose();
            return;
        }
        if (profile != null && profile.IsConfirming)
        {
            profile.CancelImport();
            return;
        }
        if (deletion != null && deletion.IsConfirming)
        {
            deletion.CancelDelete();
            return;
        }
        // Esc while a panel key's switch waits for the close: the close alone stands.
        pending = null;
        if (!ui.MainPanel.activeSelf || ui.IsClosing) return;
        // Back to the panel this one was switched from, or else straight to the game view: never a bare overlay.
        if (ui.LastMenu.Length > 0) ui.Btn_BackMenu();
        else ui.Btn_UI();
    }
}
