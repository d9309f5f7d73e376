using QuarryHall.Engine;
using QuarryHall.Game.Core;
using QuarryHall.Game.Online;
using QuarryHall.Game.Platform;

namespace QuarryHall.Game.UI;

/// <summary>
/// The settings panel's account deletion. Deleting the cloud account also erases the whole profile
/// and closes the game, so by default the player is asked first; the question can be switched off.
/// </summary>
public sealed class AccountDeletion : Component
{
    public GameObject Confirm = null!;
    public Label AskLabel = null!;

    private PrefStore prefs => Runtime.GetService<PrefStore>();

    /// <summary>True unless the player switched the question off.</summary>
    public bool AskFirst => prefs.GetInt(ProfileKeys.Settings_SkipDeleteConfirm) != 1;

    public bool IsConfirming => Confirm.activeSelf;

    public override void Start() => DrawAsk();

    public void ToggleAsk()
    {
        prefs.SetInt(ProfileKeys.Settings_SkipDeleteConfirm, AskFirst ? 1 : 0);
        DrawAsk();
    }

    private void DrawAsk() => AskLabel.text = AskFirst ? "Ask first: On" : "Ask first: Off";

    /// <summary>The delete button: asks first unless switched off, and says so when there is no account to delete.</summary>
    public void Request()
    {
        var cloud = InitSkyvault.Instance;
        if (cloud == null || cloud.FBUser == null)
        {
            Notification.Instance?.SetText("No account", "The game is not signed in to its service, so there is no account to delete. Nothing was changed.", 30);
            return;
        }
        if (!AskFirst)
        {
            ConfirmDelete();
            return;
        }
        // Over everything else in the panel, whatever was added to it after this section.
        Confirm.SetAsLastSibling();
        Confirm.SetActive(true);
    }

    public void ConfirmDelete()
    {
        Confirm.SetActive(false);
        if (InitSkyvault.Instance is { } cloud) cloud.BDestroyUser = true;
    }

    public void CancelDelete() => Confirm.SetActive(false);
}
