/*
 * Checks that world values, activity, hook passes, label text, clip times, scheduled calls and
 * hover stay right after something they depend on changes. The placement tests warm a small object
 * tree, change it, and compare what the engine returns with sums worked afresh from local values,
 * or with a second object moved another way. The frame-driven tests set up a Runtime, step it
 * through a HeadlessHost and look at the state after each change. Hook components write to the
 * static Calls list, so a test clears it before the steps it wants to count.
 */
using System.Numerics;
using QuarryHall.Engine;

namespace QuarryHall.Engine.Tests;

/// <summary>The engine keeps world values, activity and hook lists between frames; none may go stale.</summary>
public class CacheTests
{
    // A three-level chain with a turn and a scale at every level, read once so every cache is warm.
    private static (Runtime rt, GameObject top, GameObject mid, GameObject leaf, GameObject other) Chain()
    {
        var rt = new Runtime();
        var top = rt.CreateObject("top");
        top.transform.localPosition = new Vector3(3f, 1f, -2f);
        top.transform.localRotation = Euler.Degrees(0f, 30f, 0f);
        // Uneven scales with turns between the levels make the matrix product depend on its order,
        // so a swapped or missing level shows up in the leaf's values.
        top.transform.localScale = new Vector3(2f, 1f, 1f);
        var mid = top.AddChild("mid");
        mid.transform.localPosition = new Vector3(0.5f, 0f, 4f);
        mid.transform.localRotation = Euler.Degrees(10f, 45f, 0f);
        mid.transform.localScale = new Vector3(1f, 3f, 0.5f);
        var leaf = mid.AddChild("leaf");
        leaf.transform.localPosition = new Vector3(1f, 2f, 3f);
        leaf.transform.localRotation = Euler.Degrees(0f, -20f, 5f);
        leaf.transform.localScale = new Vector3(0.3f, 0.02f, 0.15f);
        // A second root with its own offset and turn, so moving the middle under it changes the
        // leaf's world values.
        var other = rt.CreateObject("other");
        other.transform.localPosition = new Vector3(-7f, 0f, 9f);
        other.transform.localRotation = Euler.Degrees(0f, 90f, 0f);
        // Without these reads a value that is never refreshed could still pass: it would first be
        // worked out after the change, when the parents are already in their new state.
        _ = leaf.transform.WorldMatrix;
        _ = leaf.transform.position;
        _ = leaf.transform.rotation;
        _ = leaf.transform.lossyScale;
        _ = other.transform.WorldMatrix;
        return (rt, top, mid, leaf, other);
    }

    /// <summary>
    /// Each name must match a case label in the test below exactly; the switch has no default, so
    /// an unmatched name would check a chain that nothing had changed.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "move the top", "turn the middle", "scale the top", "move the leaf by its world position",
        "reparent the middle", "make the middle a root", "set the world rotation, then turn the top",
        "move the top, then scale it",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void World_values_follow_every_change_above_them(string change)
    {
        var (_, top, mid, leaf, other) = Chain();
        switch (change)
        {
            case "move the top": top.transform.localPosition += new Vector3(0f, 0f, 5f); break;
            case "turn the middle": mid.transform.localRotation *= Euler.Degrees(0f, 90f, 0f); break;
            case "scale the top": top.transform.localScale = new Vector3(1f, 2f, 4f); break;
            // Goes through the world setter: it reads the kept position, adds one along X and has
            // the engine turn the sum back into a local position.
            case "move the leaf by its world position": leaf.transform.position += new Vector3(1f, 0f, 0f); break;
            // The expected values are taken from the local values as they stand after the change,
            // so the check does not depend on whether SetParent keeps the local or the world
            // placement.
            case "reparent the middle": mid.SetParent(other); break;
            case "make the middle a root": mid.SetParent(null); break;
            case "move the top, then scale it":
                // Two changes with no world read between them, so the second arrives while nothing
                // has been worked out again since the first.
                top.transform.localPosition += new Vector3(1f, 0f, 0f);
                top.transform.localScale = new Vector3(3f, 1f, 1f);
                break;
            case "set the world rotation, then turn the top":
                leaf.transform.rotation = Quaternion.Identity;
                // Reads the rotation back so that it is held again before the top turns; the turn
                // must then reach a value that was set directly, not worked out from the parents.
                _ = leaf.transform.rotation;
                top.transform.localRotation = Euler.Degrees(0f, -60f, 0f);
                break;
        }

        var t = leaf.transform;
        var parentWorld = Uncached(mid);
        // These comparisons have no tolerance, so the engine must multiply in the same order and
        // grouping as the helpers, since float products differ in their last bits when regrouped.
        Assert.Equal(Local(leaf) * parentWorld, t.WorldMatrix);
        Assert.Equal(Vector3.Transform(t.localPosition, parentWorld), t.position);
        Assert.Equal(t.localRotation * UncachedRotation(mid), t.rotation);
        var scale = t.localScale;
        // The world scale is the part-by-part product of local scales up the chain, with turns
        // left out. After "scale the top" it is 0.3*1*1 = 0.3, 0.02*3*2 = 0.12 and 0.15*0.5*4 =
        // 0.3.
        for (var p = mid; p != null; p = p.Parent) scale *= p.transform.localScale;
        Assert.Equal(scale, t.lossyScale);
    }

    [Fact]
    public void Under_unmoved_parents_a_position_set_and_read_is_to_the_bit_what_the_matrices_give()
    {
        var rt = new Runtime();
        var box = rt.CreateObject("floor").AddChild("pool").AddChild("box").transform;
        // The parents keep their default placement, so the expected values take the long way
        // through a matrix and its inverse, and a shorter route in the engine must give the same
        // bits.
        var parentWorld = Uncached(box.gameObject.Parent!);
        Matrix4x4.Invert(parentWorld, out var inverse);
        // A fixed seed repeats the same inputs from run to run, so a failure can be reproduced.
        var random = new Random(3);
        // Mixes both zeros, denormals of up to 99 times the smallest float, values up to about
        // 5e29 either way, and ordinary ones within 50 of zero. None is infinite or NaN.
        float Any() => random.Next(6) switch
        {
            0 => 0f,
            1 => -0f,
            2 => float.Epsilon * random.Next(1, 100) * (random.Next(2) == 0 ? 1 : -1),
            3 => (float)(random.NextDouble() - 0.5) * 1e30f,
            _ => (float)(random.NextDouble() - 0.5) * 100f,
        };
        for (int n = 0; n < 20000; n++)
        {
            var v = new Vector3(Any(), Any(), Any());
            box.position = v;
            var local = Vector3.Transform(v, inverse);
            Assert.Equal(Bits(local), Bits(box.localPosition));
            Assert.Equal(Bits(Vector3.Transform(local, parentWorld)), Bits(box.position));
        }
        // Infinity is tried on its own because Any does not produce it. Multiplied by the zero
        // entries of a matrix it gives NaN, which spreads to the other parts, and the engine must
        // match that too.
        box.position = new Vector3(float.PositiveInfinity, 1f, -0f);
        Assert.Equal(Bits(Vector3.Transform(Vector3.Transform(new Vector3(float.PositiveInfinity, 1f, -0f), inverse), parentWorld)), Bits(box.position));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_carried_body_lands_to_the_bit_where_the_position_setter_puts_it(bool turnedParent)
    {
        var rt = new Runtime();
        // Builds one of two equal boxes, each under its own parents, so that moving one cannot
        // touch the other. The position is read once so that both start with it already worked
        // out.
        Transform Box(string name)
        {
            var pool = rt.CreateObject(name).AddChild("pool");
            if (turnedParent) pool.transform.localRotation = Euler.Degrees(0f, 30f, 0f);
            var box = pool.AddChild("box").transform;
            _ = box.position;
            return box;
        }
        var carried = Box("carried");
        var set = Box("set");
        var random = new Random(5);
        // Unlike the generator in the test above, this one also yields NaN and both infinities.
        float Any() => random.Next(7) switch
        {
            0 => 0f,
            1 => -0f,
            2 => float.Epsilon * random.Next(1, 100) * (random.Next(2) == 0 ? 1 : -1),
            3 => (float)(random.NextDouble() - 0.5) * 1e30f,
            4 => random.Next(3) switch { 0 => float.NaN, 1 => float.NegativeInfinity, _ => float.PositiveInfinity },
            _ => (float)(random.NextDouble() - 0.5) * 100f,
        };
        for (int n = 0; n < 20000; n++)
        {
            var v = new Vector3(Any(), Any(), Any());
            // The setter is the reference for CarryTo. Both boxes keep their state from one round
            // to the next, so each move also starts from whatever the last one left, NaN included.
            carried.CarryTo(v);
            set.position = v;
            Assert.Equal(Bits(set.localPosition), Bits(carried.localPosition));
            Assert.Equal(Bits(set.position), Bits(carried.position));
        }
    }

    /// <summary>
    /// Comparing bits tells 0f (0) from -0f (-2147483648), which float equality treats as the same,
    /// and lets a NaN match one with the same bits.
    /// </summary>
    private static (int, int, int) Bits(Vector3 v) =>
        (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));

    [Fact]
    public void Setting_a_world_position_under_a_moved_parent_lands_there()
    {
        var (_, top, _, leaf, _) = Chain();
        // Moves the top after the chain was warmed. A setter still using the old parent matrix
        // would be off by the top's shift of (97, -1, 2), and the leaf would read (98, 1, 5)
        // instead of (1, 2, 3).
        top.transform.localPosition = new Vector3(100f, 0f, 0f);
        leaf.transform.position = new Vector3(1f, 2f, 3f);
        // Compared to three decimals, because going through the inverse of a turned and scaled
        // parent rounds.
        Assert.Equal(1f, leaf.transform.position.X, 3);
        Assert.Equal(2f, leaf.transform.position.Y, 3);
        Assert.Equal(3f, leaf.transform.position.Z, 3);
    }

    [Fact]
    public void A_scale_read_on_its_own_follows_a_new_scale_above()
    {
        var rt = new Runtime();
        var top = rt.CreateObject("top");
        var leaf = top.AddChild("mid").AddChild("leaf");
        leaf.transform.localScale = new Vector3(0.5f, 1f, 1f);
        // Reads the scale without asking for a matrix, position or rotation first, so the scale
        // has to notice the change above by itself: 0.5*2 = 1 on X and 1*2 = 2 on the others.
        Assert.Equal(new Vector3(0.5f, 1f, 1f), leaf.transform.lossyScale);
        top.transform.localScale = new Vector3(2f, 2f, 2f);
        Assert.Equal(new Vector3(1f, 2f, 2f), leaf.transform.lossyScale);
    }

    [Fact]
    public void Activity_follows_showing_hiding_reparenting_and_destroying_above()
    {
        var (rt, top, mid, leaf, other) = Chain();
        Assert.True(leaf.activeInHierarchy);
        top.SetActive(false);
        Assert.False(leaf.activeInHierarchy);
        // The leaf's own flag is not touched in this test; its answer changes because its new root
        // is shown while the old one is hidden.
        mid.SetParent(other);
        Assert.True(leaf.activeInHierarchy);
        other.SetActive(false);
        Assert.False(leaf.activeInHierarchy);
        other.SetActive(true);
        Assert.True(leaf.activeInHierarchy);
        Component.Destroy(mid);
        // A destroyed parent makes the leaf inactive at once, before a frame has run, and it must
        // stay so after the next frame.
        Assert.False(leaf.activeInHierarchy);
        new HeadlessHost(rt).RunFrames(1);
        Assert.False(leaf.activeInHierarchy);
    }

    /// <summary>
    /// Static so that the components can reach it without a reference to the test. xUnit runs the
    /// tests of one class one after another, so they do not mix their entries.
    /// </summary>
    private static readonly List<string> Calls = new();

    private sealed class Hider : Component
    {
        /// <summary>
        /// Must be set before the first step, since FixedUpdate uses it without a null check.
        /// </summary>
        public GameObject Target = null!;
        public bool Show;
        public override void FixedUpdate() => Target.SetActive(Show);
    }

    private abstract class Stepper : Component
    {
        /// <summary>
        /// Logs the object's name with the kind of hook, so one list shows both who ran and in what
        /// order.
        /// </summary>
        public override void FixedUpdate() => Calls.Add(gameObject.Name + ":step");
    }

    // Its hook comes from a base class of its own, not from itself.
    private sealed class Inherited : Stepper { }

    private sealed class FrameOnly : Component
    {
        public override void Update() => Calls.Add(gameObject.Name + ":frame");
    }

    [Fact]
    public void Hooks_reach_components_shown_or_hidden_during_a_step_and_hooks_inherited_from_a_base()
    {
        Calls.Clear();
        var rt = new Runtime();
        Hider hider = null!;
        GameObject target = null!;
        rt.Build(() =>
        {
            // Created before the target so that its step runs first; the checks below rely on it
            // showing or hiding the target before the target's own turn in the same step.
            hider = rt.CreateObject("hider").AddComponent<Hider>();
            target = rt.CreateObject("target");
            target.AddComponent<Inherited>();
            target.AddComponent<FrameOnly>();
            hider.Target = target;
            hider.Show = true;
        });
        var host = new HeadlessHost(rt);
        // One frame of 0.02 seconds holds one fixed step, and the step's hooks come before the
        // frame's.
        host.RunFrames(1, 0.02);
        Assert.Equal(new[] { "target:step", "target:frame" }, Calls);

        // Hidden by a hook earlier in the same step: it takes no part from then on.
        Calls.Clear();
        hider.Show = false;
        host.RunFrames(2, 0.02);
        Assert.Empty(Calls);

        // Shown again by a hook: it steps again from the same step.
        hider.Show = true;
        host.RunFrames(1, 0.02);
        Assert.Equal(new[] { "target:step", "target:frame" }, Calls);
    }

    private sealed class Doer : Component
    {
        public Action? OnStep;
        public override void FixedUpdate()
        {
            // Logs before running the action, so the entry is there whatever the action does to
            // the tree.
            Calls.Add(gameObject.Name + ":step");
            OnStep?.Invoke();
        }
    }

    [Fact]
    public void Hook_passes_follow_components_that_start_and_go_between_and_within_passes()
    {
        Calls.Clear();
        var rt = new Runtime();
        Doer a = null!, b = null!;
        rt.Build(() =>
        {
            a = rt.CreateObject("a").AddComponent<Doer>();
            b = rt.CreateObject("b").AddComponent<Doer>();
        });
        var host = new HeadlessHost(rt);
        host.RunFrames(1, 0.02);
        Assert.Equal(new[] { "a:step", "b:step" }, Calls);

        // In one pass: a starts c (it joins from the next pass) and removes b, which comes later in
        // this pass and so takes no part in it.
        a.OnStep = () =>
        {
            // Clears itself first so that the action happens in one step; otherwise each later
            // step would add another "c".
            a.OnStep = null;
            rt.CreateObject("c").AddComponent<Doer>();
            Component.Destroy(b.gameObject);
        };
        Calls.Clear();
        host.RunFrames(1, 0.02);
        Assert.Equal(new[] { "a:step" }, Calls);
        Calls.Clear();
        host.RunFrames(2, 0.02);
        // Two frames of one step each: "c" now runs after "a", in order of creation, and "b" is
        // gone.
        Assert.Equal(new[] { "a:step", "c:step", "a:step", "c:step" }, Calls);

        // Started between frames, from outside any pass: in the very next pass, after the others.
        rt.CreateObject("d").AddComponent<Doer>();
        Calls.Clear();
        host.RunFrames(1, 0.02);
        Assert.Equal(new[] { "a:step", "c:step", "d:step" }, Calls);

        // Gone between frames with nothing started after it: the ones after it still run.
        Component.Destroy(rt.Find("c")!);
        // This frame's calls are dropped by the Clear that follows; the check is made on the next
        // frame.
        host.RunFrames(1, 0.02);
        Calls.Clear();
        host.RunFrames(1, 0.02);
        Assert.Equal(new[] { "a:step", "d:step" }, Calls);
    }

    [Fact]
    public void A_label_set_from_characters_reads_as_that_text_and_changes_version_only_when_the_text_changes()
    {
        var label = new Runtime().CreateObject("label").AddComponent<Label>();
        label.text = "12";
        var version = label.Version;
        // Same characters as the current text, so the version must stay put.
        label.SetText("12".AsSpan());
        Assert.Equal(version, label.Version);

        label.SetText("1,234,567.5 and a longer tail".AsSpan());
        Assert.Equal(version + 1, label.Version);
        Assert.Equal("1,234,567.5 and a longer tail", label.text);
        label.SetText("7".AsSpan()); // shorter, into the same buffer
        Assert.Equal("7", label.text);
        // The plain text must end at the new length too, with no tail of the longer text before
        // it.
        Assert.Equal("7", label.PlainText);
        label.text = "7";
        // Counts two changes since the version was noted: the long text and the first "7". Setting
        // "7" again adds nothing.
        Assert.Equal(version + 2, label.Version);
        label.text = "<size=20>8</size>";
        // The size tag is markup, so the run holds "8" alone. Reading the runs here also means the
        // next SetText has to replace runs that were already worked out.
        Assert.Equal("8", label.Runs()[0].Text);
        label.SetText("9".AsSpan());
        Assert.Equal("9", label.Runs()[0].Text);
    }

    [Fact]
    public void Clips_advance_from_when_they_play_and_an_animation_that_has_not_woken_waits()
    {
        var rt = new Runtime();
        Animation shown = null!, hidden = null!;
        rt.Build(() =>
        {
            shown = rt.CreateObject("shown").AddComponent<Animation>();
            var later = rt.CreateObject("later");
            later.SetActive(false);
            hidden = later.AddComponent<Animation>();
        });
        shown.AddClip(new AnimationClip("Pulse", 0.1f, ClipKind.ScalePulse));
        hidden.AddClip(new AnimationClip("Pulse", 0.1f, ClipKind.ScalePulse));
        var host = new HeadlessHost(rt) { FrameSeconds = 0.02 };
        // Three frames pass before Play, so a clip timed from the start of the run would read 0.1
        // below instead of 0.04.
        host.RunFrames(3);
        Assert.True(shown.Play("Pulse"));
        hidden.Play("Pulse");
        host.RunFrames(2);
        Assert.Equal(0.04f, shown.ClipTime, 4);
        // Play was called on it, but its object has been hidden since before the component was
        // added, so its time stands still.
        Assert.Equal(0f, hidden.ClipTime);

        hidden.gameObject.SetActive(true);
        host.RunFrames(4);
        // Six frames of 0.02 since Play make 0.12, past the clip's 0.1, while the other clip has
        // had four frames since it was shown: 0.08.
        Assert.False(shown.isPlaying);
        Assert.Equal(0.08f, hidden.ClipTime, 4);
        shown.Play("Pulse"); // a second play after the first ended
        host.RunFrames(2);
        Assert.Equal(0.04f, shown.ClipTime, 4);
        Assert.False(hidden.isPlaying);
    }

    [Fact]
    public void A_call_scheduled_before_the_earliest_or_after_a_cancelled_earliest_runs_on_time()
    {
        var rt = new Runtime();
        Hider owner = null!;
        rt.Build(() => owner = rt.CreateObject("owner").AddComponent<Hider>());
        // The component serves here as an owner for the calls, but its step still runs, so it is
        // pointed at itself with Show on; with Show off it would hide its own object.
        owner.Target = owner.gameObject;
        owner.Show = true;
        var host = new HeadlessHost(rt) { FrameSeconds = 0.01 };
        var fired = new List<(string name, double late)>();
        // Records how far past its due time a call ran; a negative number means it ran early.
        void At(string name, double due) => fired.Add((name, rt.Time.time - due));
        var start = rt.Time.time;
        owner.Invoke("late", 0.5f, () => At("late", start + 0.5f));
        host.Advance(0.1);
        var now = rt.Time.time;
        // Counted from the start, "early" is due at about 0.2, ahead of the waiting "late" at 0.5.
        // "gone" would come first at 0.15 but is cancelled, and "after" falls at 0.4.
        owner.Invoke("early", 0.1f, () => At("early", now + 0.1f));
        owner.Invoke("gone", 0.05f, () => At("gone", now + 0.05f));
        owner.CancelInvoke("gone");
        owner.Invoke("after", 0.3f, () => At("after", now + 0.3f));
        // Reaches about 0.7 from the start, past the last due time. The allowed lateness is one
        // frame of 0.01, with a little slack for rounding.
        host.Advance(0.6);
        Assert.Equal(new[] { "early", "after", "late" }, fired.Select(f => f.name));
        // Each in the first frame at or past its time.
        Assert.All(fired, f => Assert.InRange(f.late, -1e-9, 0.01 + 1e-9));
    }

    [Fact]
    public void A_button_shown_or_moved_under_a_still_pointer_is_hovered_and_loses_it_when_hidden()
    {
        var rt = new Runtime();
        GameObject panel = null!, shelf = null!;
        Button button = null!;
        rt.Build(() =>
        {
            panel = rt.CreateObject("panel");
            panel.Rect = new UiRect(0, 0, 200, 200);
            shelf = rt.CreateObject("shelf");
            // The shelf puts the button at X 500 to 600, away from the pointer at (50, 50); under
            // the panel the same local rectangle covers it.
            shelf.Rect = new UiRect(500, 0, 200, 200);
            var b = shelf.AddChild("button");
            b.Rect = new UiRect(0, 0, 100, 100);
            button = b.AddComponent<Button>();
        });
        var host = new HeadlessHost(rt);
        rt.Input.MovePointer(new System.Numerics.Vector2(50, 50));
        host.RunFrames(2);
        Assert.False(button.Hovered);
        // The pointer is not moved again from here on, so hover has to be worked out from where
        // the button now lies and not from pointer movement.
        button.gameObject.SetParent(panel);
        host.RunFrames(1);
        Assert.True(button.Hovered);
        panel.SetActive(false);
        host.RunFrames(1);
        Assert.False(button.Hovered);
        panel.SetActive(true);
        host.RunFrames(1);
        Assert.True(button.Hovered);
    }

    /// <summary>
    /// Scale first, then turn, then move: System.Numerics treats vectors as rows, so the leftmost
    /// matrix applies first.
    /// </summary>
    private static Matrix4x4 Local(GameObject go) =>
        Matrix4x4.CreateScale(go.transform.localScale) * Matrix4x4.CreateFromQuaternion(go.transform.localRotation)
        * Matrix4x4.CreateTranslation(go.transform.localPosition);

    /// <summary>
    /// Climbs to the root using local values alone, so nothing the engine keeps can leak into the
    /// expected result. It groups the product as leaf * (mid * top).
    /// </summary>
    private static Matrix4x4 Uncached(GameObject go) => go.Parent == null ? Local(go) : Local(go) * Uncached(go.Parent);

    private static Quaternion UncachedRotation(GameObject go) =>
        go.Parent == null ? go.transform.localRotation : go.transform.localRotation * UncachedRotation(go.Parent);
}
