using QuarryHall.Engine;
using QuarryHall.Game.Core;
using QuarryHall.Game.Platform;

namespace QuarryHall.Game.UI;

/// <summary>The one modal popup every message to the player goes through.</summary>
public sealed class Notification : Component
{
    public static Notification? Instance => Singleton<Notification>.Instance;

    public GameObject UIPanelMain = null!;
    public GameObject UIPanel = null!;
    public Label Title = null!;
    public Label MainText = null!;

    private IProfileNotices? notices;

    public override void Awake()
    {
        if (!Singleton<Notification>.Claim(this)) return;
        notices = Runtime.TryGetService<IProfileNotices>();
        if (notices != null) notices.WriteFailed += ShowSaveFailed;
    }

    // A notice about the profile waits until the game is on screen, then is told once.
    public override void Update()
    {
        if (notices?.TakeNotice() is { } n) SetText(n.Title, n.Text, 28);
    }

    public override void OnDestroy()
    {
        if (notices != null) notices.WriteFailed -= ShowSaveFailed;
        notices = null;
    }

    /// <summary>Told once per failure report: the player keeps playing while saving goes on trying.</summary>
    public void ShowSaveFailed(string message) =>
        SetText("Progress not saved", "The profile cannot be written right now:\n" + message + "\nYour progress is kept and saving goes on trying.", 30);

    public void SetText(string Title, string MainText) => SetText(Title, MainText, 38);

    public void SetText(string Title, string MainText, int fontSize)
    {
        this.Title.text = Title;
        this.MainText.text = MainText;
        this.MainText.fontSize = fontSize;
        UIOpen();
        Sounds.Play(SoundCue.Notification);
    }

    public void UIOpen()
    {
        UIPanel.SetActive(true);
        UIPanelMain.SetActive(true);
        UIPanel.GetComponent<Animation>()?.Play("UIOpen");
    }

    /// <summary>The close control: plays the close clip and hides the popup half a second later.</summary>
    public void UIClose()
    {
        UIPanel.GetComponent<Animation>()?.Play("UIClose");
        Invoke("CloseDelayUI", 0.5f, CloseDelayUI);
    }

    public void CloseDelayUI()
    {
        UIPanel.SetActive(false);
        UIPanelMain.SetActive(false);
    }

    public bool IsShown => UIPanelMain.activeSelf && UIPanel.activeSelf;
}
