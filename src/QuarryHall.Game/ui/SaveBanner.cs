using QuarryHall.Engine;
using QuarryHall.Game.Platform;

namespace QuarryHall.Game.UI;

/// <summary>
/// "Progress not saved": a strip across the top of the screen while the profile cannot be
/// written. It takes no clicks, so play goes on under it, and it goes away by itself once a save
/// succeeds. At a close that could not save everything it says what is lost.
/// </summary>
public sealed class SaveBanner : Component
{
    public const string TitleText = "Progress not saved";

    public static SaveBanner? Instance => Singleton<SaveBanner>.Instance;

    public GameObject Strip = null!;
    public Label Title = null!;
    public Label Reason = null!;

    private IProfileNotices? notices;

    public bool IsShown => Strip.activeSelf;

    public override void Awake()
    {
        if (!Singleton<SaveBanner>.Claim(this)) return;
        notices = Runtime.TryGetService<IProfileNotices>();
        if (notices == null) return;
        notices.WriteFailed += Show;
        notices.WritesSaved += Hide;
        notices.ClosedUnsaved += ShowLost;
        // A failure told while another screen was up is still going on.
        if (notices.SaveProblem is { } problem) Show(problem);
    }

    public override void OnDestroy()
    {
        if (notices == null) return;
        notices.WriteFailed -= Show;
        notices.WritesSaved -= Hide;
        notices.ClosedUnsaved -= ShowLost;
        notices = null;
    }

    public void Show(string reason) => Put(reason + "\nYour progress is kept, and saving goes on trying.");

    public void ShowLost(string reason) => Put(reason + "\nThese changes are lost. Press any key to close.");

    public void Hide() => Strip.SetActive(false);

    private void Put(string text)
    {
        Title.text = TitleText;
        Reason.text = text;
        Strip.SetActive(true);
    }
}
