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
        // Failed writes go to the save banner, which does not stand in the player's way.
        notices = Runtime.TryGetService<IProfileNotices>();
    }

    // A notice about the profile waits until the game is on screen, then is told once.
    public override void Update()
    {
        if (notices?.TakeNotice() is { } n) SetText(n.Title, n.Text, 28);
    }

    public override void OnDestroy() => notices = null;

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
