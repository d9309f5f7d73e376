/*
 * Exercises the shared notification popup and the notices that reach the player from the profile
 * store. Shown starts a game and puts up a message; the tests then press controls and advance the
 * clock around the half-second close, during which the popup still counts as shown. The later
 * tests hand the game a fake store and check which notices go to the popup and which to the save
 * banner. Notification.Instance and SaveBanner.Instance are shared state, available once the game
 * has started.
 */
using QuarryHall.Engine;
using QuarryHall.Game.Platform;
using QuarryHall.Game.Scenes;
using QuarryHall.Game.UI;

namespace QuarryHall.Game.Tests;

/// <summary>The notification popup: modal, two font sizes, and the half-second close.</summary>
public class PopupTests
{
    /// <summary>
    /// The frame after SetText lets the popup appear and its opening clip begin, so callers start
    /// from a visible popup.
    /// </summary>
    private static (TestGame g, Notification n) Shown(string title = "Title", string text = "Text")
    {
        var g = new TestGame().Start();
        var n = Notification.Instance!;
        n.SetText(title, text);
        g.RunFrames(1);
        return (g, n);
    }

    [Fact]
    public void A_sized_message_does_not_leave_its_size_behind()
    {
        var (g, n) = Shown();
        n.SetText("Energy", "Out", 35);
        Assert.Equal(35, n.MainText.fontSize);
        // Without a size argument the text returns to 38, so the 35 of the message before must not
        // linger.
        n.SetText("Plain", "Back to normal");
        Assert.Equal(38, n.MainText.fontSize);
        Assert.True(n.UIPanel.GetComponent<Animation>()!.IsPlaying("UIOpen"));
    }

    // The opacity the window draws a widget with: every clip playing on it and its parents.
    private static float Opacity(GameObject go)
    {
        // Alphas multiply up the parent chain: a half-faded child in a half-faded parent is drawn
        // at 0.5 x 0.5 = 0.25. An object with no current clip leaves the product unchanged.
        float alpha = 1f;
        for (var o = go; o != null; o = o.Parent)
            if (o.GetComponent<Animation>() is { Current: { } clip } anim) alpha *= ClipLook.At(clip, anim.Progress).Alpha;
        return alpha;
    }

    [Fact]
    public void A_popup_and_a_panel_are_opaque_from_their_first_frame_while_they_grow_in()
    {
        var (g, n) = Shown();
        var anim = n.UIPanel.GetComponent<Animation>()!;
        Assert.True(anim.IsPlaying("UIOpen"));
        // Guards the next checks: late in the clip, full opacity would prove nothing about the
        // first frames.
        Assert.True(anim.Progress < 0.5f);
        Assert.Equal(1f, Opacity(n.MainText.gameObject));
        Assert.True(ClipLook.At(anim.Current!, anim.Progress).Scale < 1f, "the popup still grows in");

        g.Press("Notification/UIPanelMain/UIPanel/BtnClose");
        // The popup blocks the menu until it is hidden, so its close must finish before the next
        // press.
        g.Advance(0.6);
        g.Press("UI/Menu/BtnStats");
        g.RunFrames(1);
        var stats = g.Runtime.Find("UI/MainPanel/PStats")!;
        Assert.True(stats.GetComponent<Animation>()!.IsPlaying("UIOpen"));
        Assert.Equal(1f, Opacity(stats.Find("Row0/Value")!));

        // Closing still fades out.
        g.Press("UI/MainPanel/Controls/BtnClose");
        // 0.15 seconds falls inside the closing clip, when the fade has begun but the panel is
        // still there.
        g.Advance(0.15);
        Assert.True(Opacity(stats) < 1f);
    }

    [Fact]
    public void The_close_control_hides_the_popup_half_a_second_later()
    {
        var (g, n) = Shown();
        g.Press("Notification/UIPanelMain/UIPanel/BtnClose");
        Assert.True(n.UIPanel.GetComponent<Animation>()!.IsPlaying("UIClose"));
        g.Advance(0.45);
        Assert.True(n.IsShown);
        // 0.45 + 0.1 = 0.55 seconds, just past the half-second mark; the two checks bracket the
        // moment of hiding.
        g.Advance(0.1);
        Assert.False(n.IsShown);
        Assert.False(n.UIPanelMain.activeSelf);
    }

    [Fact]
    public void A_message_shown_during_the_close_is_hidden_with_it()
    {
        var (g, n) = Shown();
        g.Press("Notification/UIPanelMain/UIPanel/BtnClose");
        g.Advance(0.2);
        n.SetText("Late", "Arrives while closing");
        Assert.True(n.IsShown);
        // 0.2 + 0.4 = 0.6 seconds after the press. The new text neither cancels nor restarts the
        // pending hide.
        g.Advance(0.4);
        Assert.False(n.IsShown);
    }

    [Fact]
    public void Of_two_messages_in_one_frame_only_the_second_is_seen()
    {
        var (g, n) = Shown();
        // SetText overwrites and does not queue, so "First" is gone before a frame is drawn.
        n.SetText("First", "one");
        n.SetText("Second", "two\nlines", 35);
        g.RunFrames(1);
        Assert.Equal("Second", g.Text("Notification/UIPanelMain/UIPanel/Title"));
        Assert.Equal("two\nlines", g.Text("Notification/UIPanelMain/UIPanel/MainText"));
    }

    [Fact]
    public void The_popup_blocks_the_screen_behind_it()
    {
        var (g, _) = Shown();
        Assert.Throws<InvalidOperationException>(() => g.Press("MainClicker/BtnBoost"));
        // A click at the button's position has to end at the popup as well, leaving the multiplier
        // at x1.
        g.Host.Click(g.Runtime.Find("MainClicker/BtnBoost")!.WorldRect.Center);
        Assert.Equal("x1", g.Text("MainClicker/BtnBoost/Multiplier"));
    }

    [Fact]
    public void A_second_popup_destroys_itself_and_the_first_stays_in_charge()
    {
        var (g, first) = Shown();
        g.Runtime.Build(() => PopupBuilder.Build(g.Runtime, TestGame.Content.MainClicker));
        // The frame gives the duplicate time to remove itself before the roots are counted.
        g.RunFrames(1);
        Assert.Same(first, Notification.Instance);
        Assert.Single(g.Runtime.Roots, r => r.Name == "Notification");
    }

    /// <summary>
    /// Stands in for the profile store: a test raises a write failure or leaves a notice, and
    /// counts who is subscribed.
    /// </summary>
    private sealed class ProfileSide : IProfileNotices
    {
        public event Action<string>? WriteFailed;
        public (string Title, string Text)? Waiting;
        /// <summary>
        /// An event without subscribers is null, which counts as 0.
        /// </summary>
        public int Listeners => WriteFailed?.GetInvocationList().Length ?? 0;
        public void Fail(string message) => WriteFailed?.Invoke(message);

        /// <summary>
        /// Taking a notice clears it, so a second call returns null and the same notice cannot be
        /// told twice.
        /// </summary>
        public (string Title, string Text)? TakeNotice()
        {
            var n = Waiting;
            Waiting = null;
            return n;
        }
    }

    [Fact]
    public void A_notice_about_the_profile_waiting_at_start_is_told_once_the_game_is_up()
    {
        var store = new ProfileSide { Waiting = ("Profile restored", "The copy was restored.") };
        var g = new TestGame(notices: store).Start();
        var n = Notification.Instance!;
        Assert.True(n.IsShown);
        Assert.Equal("Profile restored", n.Title.text);
        Assert.Equal(28, n.MainText.fontSize);
        n.CloseDelayUI();
        // A few frames are enough here, and they also show that the taken notice does not come
        // back.
        g.RunFrames(3);
        Assert.False(n.IsShown);
    }

    [Fact]
    public void A_failed_profile_write_leaves_the_popup_to_the_banner_and_a_rebuilt_scene_listens_once()
    {
        var store = new ProfileSide();
        var g = new TestGame(notices: store).Start();
        store.Fail("disk full");
        g.RunFrames(1);
        Assert.False(Notification.Instance!.IsShown);
        Assert.True(SaveBanner.Instance!.IsShown);
        Assert.Contains("disk full", SaveBanner.Instance.Reason.text);

        g.Runtime.LoadSceneNow(GameScene.Name);
        g.RunFrames(1);
        // The old scene's listener must be gone after the reload. If it stayed, the count would be
        // 2 and one failure would be handled twice.
        Assert.Equal(1, store.Listeners);
        store.Fail("still full");
        Assert.Contains("still full", SaveBanner.Instance!.Reason.text);
    }
}
