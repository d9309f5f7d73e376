/*
 * Exercises game objects, components, widgets and input through small games that run without a
 * window. A typical test builds objects in a Runtime, drives it frame by frame with a
 * HeadlessHost, and then reads what the components recorded or what the engine reports. Building
 * inside Runtime.Build lets a test wire a component's fields before its Awake. The hook tests
 * share one static call list, so they clear it before they build anything.
 */
using System.Numerics;
using QuarryHall.Engine;

namespace QuarryHall.Engine.Tests;

public class ObjectTests
{
    private sealed class Hooks : Component
    {
        /// <summary>
        /// One static list for all instances, because the tests compare the order of calls across
        /// components. It outlives a test, so a test that reads it must clear it first; xUnit runs
        /// the tests of one class one after another, so they do not mix their entries.
        /// </summary>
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
        /// Claiming in Awake is what makes the second instance step aside as soon as it wakes.
        /// </summary>
        public override void Awake() => Singleton<Only>.Claim(this);
    }

    [Fact]
    public void Hooks_run_in_order_and_an_inactive_object_waits_until_it_is_shown()
    {
        Hooks.Calls.Clear();
        var rt = new Runtime();
        GameObject hidden = null!;
        rt.Build(() =>
        {
            var a = rt.CreateObject("a").AddComponent<Hooks>();
            a.Id = "a"; // wired after AddComponent, before Awake
            hidden = rt.CreateObject("b");
            // Hidden before the component is added, so that its Awake has to wait.
            hidden.SetActive(false);
            hidden.AddComponent<Hooks>().Id = "b";
        });
        var host = new HeadlessHost(rt);
        host.RunFrames(1);
        Assert.Equal(new[] { "a:awake", "a:start", "a:update" }, Hooks.Calls);

        hidden.SetActive(true);
        host.RunFrames(1);
        // Both of b's first hooks come before a's update: a newcomer is awake and started before
        // anything updates in that frame, and then updates in its turn after a.
        Assert.Equal(new[] { "a:awake", "a:start", "a:update", "b:awake", "b:start", "a:update", "b:update" }, Hooks.Calls);

        Component.Destroy(hidden);
        host.RunFrames(1);
        // The destroy is the last entry, after a's update of the same frame. Had Destroy ended the
        // object at once, a's update would have come last.
        Assert.Equal("b:destroy", Hooks.Calls[^1]);
        Assert.Null(rt.Find("b"));
    }

    [Theory]
    [InlineData("nested")]     // a hidden child under a hidden parent, each shown in turn
    [InlineData("reparented")] // moved, still hidden, under a parent that had nothing waiting
    [InlineData("disabled")]   // shown while disabled: it starts once enabled and shown again
    public void A_waiting_component_wakes_and_starts_when_it_is_at_last_shown(string how)
    {
        Hooks.Calls.Clear();
        var rt = new Runtime();
        var host = new HeadlessHost(rt);
        var parent = rt.CreateObject("parent");
        var child = rt.CreateObject("child", parent);
        host.RunFrames(1);
        // Shown and hidden once with nothing waiting: the walk of showing it has nothing to find.
        parent.SetActive(false);
        parent.SetActive(true);
        // The object whose showing at the end makes the component visible. Each case must leave it
        // hidden and everything between it and the component switched on, or the final SetActive
        // would prove nothing.
        GameObject holder;
        Hooks hooks;
        switch (how)
        {
            case "nested":
                parent.SetActive(false);
                child.SetActive(false);
                hooks = child.AddComponent<Hooks>();
                // The parent is shown here but the child is still switched off itself, so the
                // component must go on waiting.
                parent.SetActive(true);
                host.RunFrames(1);
                Assert.Empty(Hooks.Calls);
                parent.SetActive(false);
                child.SetActive(true); // under a hidden parent: still nothing
                host.RunFrames(1);
                Assert.Empty(Hooks.Calls);
                holder = parent;
                break;
            case "reparented":
                holder = rt.CreateObject("elsewhere");
                holder.SetActive(false);
                hooks = holder.AddComponent<Hooks>();
                // Moved while hidden, so the waiting component arrives under a parent that was
                // last walked when nothing waited there. The chain is now parent, child,
                // elsewhere.
                holder.SetParent(child);
                parent.SetActive(false);
                holder.SetActive(true); // under a hidden parent: still nothing
                host.RunFrames(1);
                Assert.Empty(Hooks.Calls);
                holder = parent;
                break;
            default:
                // Added to a visible object, so it wakes in the next frame although it is
                // disabled; being disabled holds back Start and Update but not Awake.
                hooks = child.AddComponent<Hooks>();
                hooks.enabled = false;
                host.RunFrames(1);
                Assert.Equal(new[] { ":awake" }, Hooks.Calls);
                Hooks.Calls.Clear();
                hooks.enabled = true;
                // Hidden again before any frame runs, so Start is still owed when the parent is
                // shown below.
                parent.SetActive(false);
                holder = parent;
                break;
        }
        holder.SetActive(true);
        host.RunFrames(1);
        // The disabled case has already woken and its list was cleared, so a second ":awake" here
        // would mean that Awake ran twice. Id was left empty, which is why the entries start with
        // the colon.
        Assert.Equal(how == "disabled" ? new[] { ":start", ":update" } : new[] { ":awake", ":start", ":update" }, Hooks.Calls);
        Assert.True(hooks.enabled);
    }

    [Fact]
    public void The_hit_test_finds_what_a_walk_of_the_whole_tree_in_drawing_order_finds()
    {
        // Random trees of images, buttons and plain objects, shown, hidden, switched off, moved
        // under one another: the topmost catcher at each point, against the plain definition.
        var random = new Random(26);
        // The seed is fixed, so a failing round fails again in the same way on the next run.
        for (int round = 0; round < 40; round++)
        {
            var rt = new Runtime();
            var all = new List<GameObject>();
            for (int n = 0; n < 60; n++)
            {
                // About a quarter of the objects become roots. The others pick a parent from those
                // already made, so no loop can arise while the tree is built.
                var parent = all.Count == 0 || random.Next(4) == 0 ? null : all[random.Next(all.Count)];
                var go = rt.CreateObject("o" + n, parent);
                // Positions count from the parent's corner and may be negative, so children often
                // lie partly or wholly outside their parent. A width or height of 0 is possible
                // too, and such an object must never be hit.
                go.Rect = new UiRect(random.Next(-20, 80), random.Next(-20, 80), random.Next(0, 60), random.Next(0, 60));
                // Two of the four draws add nothing, which leaves about half the objects plain:
                // they catch no pointer but still shift their children.
                switch (random.Next(4))
                {
                    case 0: go.AddComponent<Image>().raycastTarget = random.Next(3) > 0; break;
                    case 1: go.AddComponent<Button>(); break;
                }
                all.Add(go);
            }
            for (int n = 0; n < 15; n++)
            {
                var go = all[random.Next(all.Count)];
                switch (random.Next(4))
                {
                    case 0: go.SetActive(!go.activeSelf); break;
                    case 1:
                        var target = all[random.Next(all.Count)];
                        var ancestor = false;
                        // The walk starts at the target itself, so it also rules out putting an
                        // object under itself, besides putting it under one of its own
                        // descendants. Either would close a loop that the recursive walk in
                        // Reference could not leave.
                        for (var g = target; g != null; g = g.Parent) ancestor |= g == go;
                        if (!ancestor) go.SetParent(target);
                        break;
                    case 2: go.SetAsLastSibling(); break;
                    default:
                        foreach (var c in go.Components) c.enabled = random.Next(2) == 0;
                        break;
                }
            }
            for (int k = 0; k < 100; k++)
            {
                var p = new Vector2(random.Next(-10, 140), random.Next(-10, 140));
                // Compares by reference, and two nulls agree, so points where nothing catches are
                // checked as well.
                Assert.Same(Reference(rt, p), rt.Ui.TopmostAt(p));
            }
        }

        // The plain definition that the engine's answer is held against: visit the whole tree in
        // drawing order, parents before children and earlier siblings before later ones, and let
        // each catcher under the point replace the one before. What remains is the one drawn last,
        // or null.
        static GameObject? Reference(Runtime rt, Vector2 p)
        {
            GameObject? hit = null;
            void Visit(GameObject go, float ox, float oy)
            {
                // Leaving here skips the whole subtree, whereas a disabled component below merely
                // stops its own object from catching.
                if (!go.activeSelf) return;
                float x = ox + go.Rect.X, y = oy + go.Rect.Y;
                var catches = go.Components.Any(c => c.enabled && (c is Image { raycastTarget: true } || c is IPointerHandler));
                // The left and top edges belong to the rectangle, the right and bottom ones do
                // not: with x = 10 and width 5, the points 10 to 14 hit and 15 misses.
                if (catches && p.X >= x && p.X < x + go.Rect.Width && p.Y >= y && p.Y < y + go.Rect.Height) hit = go;
                // Children are visited even when the point misses the parent, as a parent does not
                // clip them.
                foreach (var ch in go.Children) Visit(ch, x, y);
            }
            foreach (var root in rt.Roots) Visit(root, 0, 0);
            return hit;
        }
    }

    [Fact]
    public void A_second_single_instance_removes_itself_and_the_first_survives_scene_loads()
    {
        var rt = new Runtime();
        rt.RegisterScene("One", r => r.CreateObject("only").AddComponent<Only>());
        rt.RegisterScene("Two", r => { r.CreateObject("only2").AddComponent<Only>(); r.CreateObject("plain"); });
        rt.LoadSceneNow("One");
        // Read without running a frame: LoadSceneNow has built the scene and woken its components
        // by the time it returns.
        var first = Only.Instance;
        Assert.NotNull(first);
        rt.LoadScene("Two");
        new HeadlessHost(rt).RunFrames(2);
        Assert.Same(first, Only.Instance);
        Assert.NotNull(rt.Find("only"));
        // The whole object of the second instance is gone, while "plain" from the same scene
        // stays, so the scene itself did load.
        Assert.Null(rt.Find("only2"));
        Assert.NotNull(rt.Find("plain"));
        Assert.Equal("Two", rt.SceneName);
    }

    [Fact]
    public void Instances_belong_to_their_runtime()
    {
        var a = new Runtime();
        a.Build(() => a.CreateObject("x").AddComponent<Only>());
        var first = Only.Instance;
        var b = new Runtime();
        // Creating b has made it the current runtime, and nothing has claimed the place in it yet.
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
        // The upper bound is raised before the value is set, as a value is held to the bounds in
        // force at that moment: 30 becomes 21 here, and -5 becomes 1 below once the minimum is 1.
        slider.maxValue = 21;
        slider.value = 30;
        Assert.Equal(21, slider.value);
        slider.minValue = 1;
        slider.value = -5;
        Assert.Equal(1, slider.value);
    }

    /// <summary>
    /// Each expected entry is a run's text and its size, with 32 as the size outside any tag. Sizes
    /// nest, so in the third case the first closing tag returns from 10 to 50 and the next from 50
    /// to 32. Tags other than size stay in the text, as does a lone "&lt;", and a closing tag with
    /// nothing to close is dropped.
    /// </summary>
    [Theory]
    [InlineData("plain", new[] { "plain:32" })]
    [InlineData("<size=22>LVL</size> - 3", new[] { "LVL:22", " - 3:32" })]
    [InlineData("a<size=50>b<size=10>c</size>d</size>e", new[] { "a:32", "b:50", "c:10", "d:50", "e:32" })]
    [InlineData("<b>bold</b>", new[] { "<b>bold</b>:32" })]
    [InlineData("1 < 2 </size> x", new[] { "1 < 2 :32", " x:32" })]
    public void Size_tags_split_a_label_into_runs(string text, string[] runs)
    {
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
            // Covers x from 50 to 150, over the right half of the button. A click at 20 therefore
            // meets the button alone and one at 70 meets both, where the cover wins because it was
            // made later.
            cover.Rect = new UiRect(50, 0, 100, 100);
            // An image has no click action of its own, but catching the pointer is enough to keep
            // the click from the button below.
            cover.AddComponent<Image>();
        });
        var host = new HeadlessHost(rt);
        host.Click(new Vector2(20, 50));
        Assert.Equal(1, under);
        host.Click(new Vector2(70, 50)); // covered
        Assert.Equal(1, under);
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
        // The pointer has to be over the button before the presses, which are made where it
        // stands.
        rt.Input.MovePointer(new Vector2(10, 10));
        for (int i = 0; i < 3; i++)
        {
            // The button is up again before any frame looks, so reading just its state once a
            // frame would see no click at all.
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
        // Two frames of 0.05 s at 3 units a second give 0.3.
        Assert.Equal(0.3f, rt.Input.GetAxis("Horizontal"), 3);
        host.RunFrames(10);
        // Ten more frames would bring it to 1.8, so this also checks that the axis stops at
        // exactly 1.
        Assert.Equal(1f, rt.Input.GetAxis("Horizontal"));
        rt.Input.ReleaseKey(Key.D);
        rt.Input.PressKey(Key.A);
        host.RunFrames(1);
        // One frame's step of 0.15 is counted from zero; easing back from 1 would have given 0.85.
        Assert.Equal(-0.15f, rt.Input.GetAxis("Horizontal"), 3); // turning snaps through zero
        rt.Input.ReleaseKey(Key.A);
        host.RunFrames(20);
        // Twenty frames last a second, far longer than the fall from -0.15 needs, so the axis must
        // stop at zero without overshooting.
        Assert.Equal(0f, rt.Input.GetAxis("Horizontal"));
    }
}
