/*
 * Exercises the object model from outside: components are added to objects in a Runtime, a
 * HeadlessHost runs frames or clicks, and the effect is read back. It covers hook order, single
 * instances across scenes and runtimes, widget limits, size tags, clicks and key axes. Input,
 * scene loads and destruction are asked for first and take effect as frames run, so most tests
 * alternate between a request and a few frames.
 */
using System.Numerics;
using QuarryHall.Engine;

namespace QuarryHall.Engine.Tests;

public class ObjectTests
{
    /// <summary>
    /// Logs its hooks under Id. The list is static so that hooks of several objects land in one
    /// order, which means a test must clear it before use.
    /// </summary>
    private sealed class Hooks : Component
    {
        public static readonly List<string> Calls = new();
        public string Id = "";
        public override void Awake() => Calls.Add(Id + ":awake");
        public override void Start() => Calls.Add(Id + ":start");
        public override void Update() => Calls.Add(Id + ":update");
        public override void OnDestroy() => Calls.Add(Id + ":destroy");
    }

    private sealed class Only : Component
    {
        public static Only? Instance => Singleton<Only>.Instance;
        /// <summary>
        /// Claiming in Awake settles which instance stays: the first keeps the place, and a later
        /// one is removed along with its object.
        /// </summary>
        public override void Awake() => Singleton<Only>.Claim(this);
    }

    [Fact]
    public void Hooks_run_in_order_and_an_inactive_object_waits_until_it_is_shown()
    {
        Hooks.Calls.Clear();
        var rt = new Runtime();
        GameObject hidden = null!;
        // Awake is held back until the whole block has run, so fields can be set after
        // AddComponent. Otherwise the log would show an empty Id.
        rt.Build(() =>
        {
            var a = rt.CreateObject("a").AddComponent<Hooks>();
            a.Id = "a"; // wired after AddComponent, before Awake
            hidden = rt.CreateObject("b");
            hidden.SetActive(false);
            hidden.AddComponent<Hooks>().Id = "b";
        });
        var host = new HeadlessHost(rt);
        host.RunFrames(1);
        Assert.Equal(new[] { "a:awake", "a:start", "a:update" }, Hooks.Calls);

        hidden.SetActive(true);
        host.RunFrames(1);
        // The log still holds the first frame. In the second, b wakes and starts before the
        // updates, so it joins the same frame's update after a.
        Assert.Equal(new[] { "a:awake", "a:start", "a:update", "b:awake", "b:start", "a:update", "b:update" }, Hooks.Calls);

        Component.Destroy(hidden);
        host.RunFrames(1);
        // OnDestroy is the last entry, after that frame's update of a, and the object can no
        // longer be found by name.
        Assert.Equal("b:destroy", Hooks.Calls[^1]);
        Assert.Null(rt.Find("b"));
    }

    [Fact]
    public void A_second_single_instance_removes_itself_and_the_first_survives_scene_loads()
    {
        var rt = new Runtime();
        rt.RegisterScene("One", r => r.CreateObject("only").AddComponent<Only>());
        rt.RegisterScene("Two", r => { r.CreateObject("only2").AddComponent<Only>(); r.CreateObject("plain"); });
        rt.LoadSceneNow("One");
        var first = Only.Instance;
        Assert.NotNull(first);
        // Asks for a load that happens while frames run, unlike LoadSceneNow above, whose result
        // can be read straight away.
        rt.LoadScene("Two");
        new HeadlessHost(rt).RunFrames(2);
        Assert.Same(first, Only.Instance);
        Assert.NotNull(rt.Find("only"));
        Assert.Null(rt.Find("only2"));
        // Shows that the second scene really was built; without this, a load that did nothing
        // would pass the checks above.
        Assert.NotNull(rt.Find("plain"));
        Assert.Equal("Two", rt.SceneName);
    }

    [Fact]
    public void Instances_belong_to_their_runtime()
    {
        var a = new Runtime();
        a.Build(() => a.CreateObject("x").AddComponent<Only>());
        var first = Only.Instance;
        // Creating a runtime also makes it the current one, so the lookup finds nothing until the
        // first is made current again.
        var b = new Runtime();
        Assert.Null(Only.Instance);
        a.MakeCurrent();
        Assert.Same(first, Only.Instance);
    }

    [Fact]
    public void Widgets_keep_their_values_in_range()
    {
        var rt = new Runtime();
        var go = rt.CreateObject("w");
        var img = go.AddComponent<Image>();
        img.fillAmount = 1.4f;
        Assert.Equal(1f, img.fillAmount);
        img.fillAmount = -0.2f;
        Assert.Equal(0f, img.fillAmount);
        var slider = go.AddComponent<Slider>();
        // The limits are set before the values they clamp: 30 is held to 21, and later -5 to 1.
        slider.maxValue = 21;
        slider.value = 30;
        Assert.Equal(21, slider.value);
        slider.minValue = 1;
        slider.value = -5;
        Assert.Equal(1, slider.value);
    }

    [Theory]
    [InlineData("plain", new[] { "plain:32" })]
    [InlineData("<size=22>LVL</size> - 3", new[] { "LVL:22", " - 3:32" })]
    [InlineData("a<size=50>b<size=10>c</size>d</size>e", new[] { "a:32", "b:50", "c:10", "d:50", "e:32" })]
    [InlineData("<b>bold</b>", new[] { "<b>bold</b>:32" })]
    [InlineData("1 < 2 </size> x", new[] { "1 < 2 :32", " x:32" })]
    public void Size_tags_split_a_label_into_runs(string text, string[] runs)
    {
        // The 32 is the size outside any tag. Sizes nest: in the third case </size> after c
        // returns to 50, and the next one to 32. Other tags stay as text, while a stray </size>
        // vanishes but still splits the run.
        var parsed = RichText.Parse(text, 32).Select(r => $"{r.Text}:{r.Size}").ToArray();
        Assert.Equal(runs, parsed);
    }

    [Fact]
    public void A_click_reaches_the_topmost_button_and_a_covering_panel_blocks_it()
    {
        var rt = new Runtime();
        int under = 0, over = 0;
        GameObject cover = null!;
        rt.Build(() =>
        {
            var a = rt.CreateObject("a");
            a.Rect = new UiRect(0, 0, 100, 100);
            a.AddComponent<Button>().onClick.AddListener(() => under++);
            cover = rt.CreateObject("cover");
            // Spans x 50 to 150 over a button spanning 0 to 100, so a click at 20 meets the button
            // alone and one at 70 meets both. The later object lies on top, and an Image blocks
            // without being a button.
            cover.Rect = new UiRect(50, 0, 100, 100);
            cover.AddComponent<Image>();
        });
        var host = new HeadlessHost(rt);
        host.Click(new Vector2(20, 50));
        Assert.Equal(1, under);
        host.Click(new Vector2(70, 50)); // covered
        Assert.Equal(1, under);
        // A path that names no object throws, so a misspelt one cannot pass for a press that did
        // nothing.
        Assert.Throws<InvalidOperationException>(() => host.Press("a/missing"));

        cover.SetActive(false);
        host.Click(new Vector2(70, 50));
        Assert.Equal(2, under);

        var button = rt.Find("a")!.GetComponent<Button>()!;
        button.interactable = false;
        host.Click(new Vector2(20, 50));
        Assert.Equal(2, under);
        _ = over;
    }

    [Fact]
    public void Presses_are_counted_even_when_press_and_release_fall_between_two_frames()
    {
        var rt = new Runtime();
        int clicks = 0;
        rt.Build(() =>
        {
            var a = rt.CreateObject("a");
            a.Rect = new UiRect(0, 0, 100, 100);
            a.AddComponent<Button>().onClick.AddListener(() => clicks++);
        });
        var host = new HeadlessHost(rt);
        rt.Input.MovePointer(new Vector2(10, 10));
        // By the time a frame runs the pointer is up again, so looking at its state would find no
        // click; each pair has to be kept until then.
        for (int i = 0; i < 3; i++)
        {
            rt.Input.PressPointer(0);
            rt.Input.ReleasePointer(0);
        }
        host.RunFrames(1);
        Assert.Equal(3, clicks);
    }

    [Fact]
    public void Axes_ease_in_while_a_key_is_held_and_fall_back_when_released()
    {
        var rt = new Runtime();
        var host = new HeadlessHost(rt) { FrameSeconds = 0.05 };
        rt.Input.PressKey(Key.D);
        host.RunFrames(2);
        // Two frames of 0.05 s give 0.3, so the axis gains 0.15 a frame. Ten more would bring 1.8,
        // which is held at exactly 1.
        Assert.Equal(0.3f, rt.Input.GetAxis("Horizontal"), 3);
        host.RunFrames(10);
        Assert.Equal(1f, rt.Input.GetAxis("Horizontal"));
        rt.Input.ReleaseKey(Key.D);
        rt.Input.PressKey(Key.A);
        host.RunFrames(1);
        Assert.Equal(-0.15f, rt.Input.GetAxis("Horizontal"), 3); // turning snaps through zero
        rt.Input.ReleaseKey(Key.A);
        host.RunFrames(20);
        // Falls from -0.15 and must stop on exactly 0, without overshooting or leaving a
        // remainder.
        Assert.Equal(0f, rt.Input.GetAxis("Horizontal"));
    }
}
