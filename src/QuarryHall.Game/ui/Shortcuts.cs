using QuarryHall.Engine;
using QuarryHall.Game.Factory;

namespace QuarryHall.Game.UI;

/// <summary>
/// The keyboard: Esc backs out one step at a time (the popup, then a question, then the open
/// panel, then the overlay), letters open the main panels, Space taps the boost. Nothing fires
/// while the player types into a field, and a held key counts once.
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
        ("Esc", "Back: popup, panel, then menu"),
        ("F11 or Alt+Enter", "Fullscreen"),
        ("W A S D", "Move the camera"),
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
        if (Runtime.Ui.FocusedField != null) return;
        // A full-window ad takes the keys as it takes the pointer: nothing behind it reacts.
        if (Ads.InitAds.Instance?.Service?.IsCovering == true) return;
        if (input.GetKeyDown(Key.Escape)) Back();

        var overlayOpen = ui.MainPanel.activeSelf;
        if (!overlayOpen)
        {
            if (input.GetKeyDown(Key.Space) && !PopupOpen) Test.Instance?.ClickPowerUP();
            if (PopupOpen) return;
            if (input.GetKeyDown(Key.L)) ui.Btn_Location();
            else if (input.GetKeyDown(Key.F) && ui.BtnMining.interactable) ui.Btn_Mining();
            else if (input.GetKeyDown(Key.O)) ui.Btn_Offers();
            else if (input.GetKeyDown(Key.P) && ui.BtnPOut.activeSelf) ui.Btn_POut();
            else if (input.GetKeyDown(Key.T)) ui.Btn_Stats();
            else if (input.GetKeyDown(Key.Tab)) ui.Btn_Setting();
        }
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
        if (!ui.MainPanel.activeSelf || ui.IsClosing) return;
        if (ui.OpenPanel() != null) ui.ClosePanel();
        else ui.Btn_UI();
    }
}
