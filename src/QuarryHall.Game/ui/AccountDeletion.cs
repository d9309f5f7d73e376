using QuarryHall.Engine;
using QuarryHall.Game.Online;

namespace QuarryHall.Game.UI;

/// <summary>
/// The settings panel's account deletion. Deleting the cloud account also erases the whole profile
/// and closes the game, so the player is always asked first, and a goodbye stays on screen for a
/// few seconds before the window closes.
/// </summary>
public sealed class AccountDeletion : Component
{
    public GameObject Confirm = null!;

    public string GoodbyeTitle = "", GoodbyeText = "";

    public bool IsConfirming => Confirm.activeSelf;

    /// <summary>The delete button: asks first, and says so when there is no account to delete.</summary>
    public void Request()
    {
        var cloud = InitSkyvault.Instance;
        if (cloud == null || cloud.FBUser == null)
        {
            Notification.Instance?.SetText("No account", "The game is not signed in to its service, so there is no account to delete. Nothing was changed.", 30);
            return;
        }
        // Over everything else in the panel, whatever was added to it after this section.
        Confirm.SetAsLastSibling();
        Confirm.SetActive(true);
    }

    public void ConfirmDelete()
    {
        Confirm.SetActive(false);
        if (InitSkyvault.Instance is not { } cloud) return;
        var (title, text) = (GoodbyeTitle, GoodbyeText);
        cloud.Goodbye = () => Notification.Instance?.SetText(title, text, 32);
        cloud.BDestroyUser = true;
    }

    public void CancelDelete() => Confirm.SetActive(false);
}
