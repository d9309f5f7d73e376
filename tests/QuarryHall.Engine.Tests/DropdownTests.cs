using System.Numerics;
using QuarryHall.Engine;

namespace QuarryHall.Engine.Tests;

/// <summary>The dropdown: a click opens its list, a click on an option chooses it, the arrows, Enter and Esc work the open list.</summary>
public class DropdownTests
{
    private sealed class Form
    {
        public required Runtime Rt;
        public required HeadlessHost Host;
        public required Dropdown Drop;
        public required Button Below;
        public readonly List<int> Changes = new();
        public int BelowPresses;

        public void Tap(Key key)
        {
            Rt.Input.PressKey(key);
            Host.RunFrames(1);
            Rt.Input.ReleaseKey(key);
            Host.RunFrames(1);
        }

        public Vector2 Item(int i) => Drop.gameObject.Find("List/Items/Item" + i)!.WorldRect.Center;
    }

    private static Form Make(float y = 100)
    {
        var rt = new Runtime();
        Dropdown drop = null!;
        Button below = null!;
        rt.Build(() =>
        {
            var root = rt.CreateObject("Canvas");
            root.Rect = new UiRect(0, 0, ReferenceCanvas.Width, ReferenceCanvas.Height);
            var field = root.AddChild("Choice");
            field.Rect = new UiRect(100, y, 400, 80);
            drop = field.AddComponent<Dropdown>();
            drop.options.AddRange(new[] { "Null", "Alpha", "Beta", "Gamma" });
            drop.display = i => drop.options[i] == "Null" ? "Pick one" : null;
            drop.available = i => i != 2;
            drop.unavailableNote = "not available";
            // Later in the tree, so drawn over the dropdown's place, where the list falls when open.
            var next = root.AddChild("Next");
            next.Rect = new UiRect(100, y + 100, 400, 80);
            next.AddComponent<Image>();
            below = next.AddComponent<Button>();
        });
        var host = new HeadlessHost(rt);
        host.RunFrames(1);
        var form = new Form { Rt = rt, Host = host, Drop = drop, Below = below };
        drop.onValueChanged += form.Changes.Add;
        below.onClick.AddListener(() => form.BelowPresses++);
        return form;
    }

    [Fact]
    public void A_click_opens_the_list_over_what_follows_and_a_click_on_an_option_chooses_it()
    {
        var f = Make();
        Assert.Equal("Null", f.Drop.captionText);
        Assert.Equal("Pick one", f.Drop.gameObject.Find("Caption")!.GetRequired<Label>().text);

        f.Host.Click(f.Drop.gameObject.WorldRect.Center);
        Assert.True(f.Drop.IsOpen);
        Assert.Same(f.Drop, f.Rt.Ui.OpenDropdown);
        var texts = Enumerable.Range(0, 4).Select(i => f.Drop.gameObject.Find($"List/Items/Item{i}/Label")!.GetRequired<Label>().text);
        Assert.Equal(new[] { "Pick one", "Alpha", "Beta (not available)", "Gamma" }, texts);
        Assert.True(f.Item(3).Y > f.Drop.gameObject.WorldRect.Y + 80, "the list opens under the caption");

        // Alpha lies where the button behind is: the list is on top.
        var alpha = f.Item(1);
        Assert.True(f.Below.gameObject.WorldRect.Contains(alpha));
        f.Host.Click(alpha);
        Assert.Equal(1, f.Drop.value);
        Assert.Equal("Alpha", f.Drop.captionText);
        Assert.Equal(new[] { 1 }, f.Changes);
        Assert.False(f.Drop.IsOpen);
        Assert.Equal(0, f.BelowPresses);
        Assert.Null(f.Rt.Ui.OpenDropdown);
        f.Host.RunFrames(1);
        Assert.Equal("Alpha", f.Drop.gameObject.Find("Caption")!.GetRequired<Label>().text);
    }

    [Fact]
    public void A_click_outside_or_on_the_caption_closes_the_list_and_reaches_nothing_behind()
    {
        var f = Make();
        f.Host.Click(f.Drop.gameObject.WorldRect.Center);
        f.Host.Click(new Vector2(1500, 900));
        Assert.False(f.Drop.IsOpen);
        f.Host.Click(f.Drop.gameObject.WorldRect.Center);
        f.Host.Click(f.Drop.gameObject.WorldRect.Center);
        Assert.False(f.Drop.IsOpen);
        Assert.Empty(f.Changes);

        // Closed again, the button behind takes its clicks.
        f.Host.Click(f.Below.gameObject.WorldRect.Center);
        Assert.Equal(1, f.BelowPresses);
    }

    [Fact]
    public void The_arrows_move_the_highlight_Enter_chooses_and_Esc_closes_without_choosing()
    {
        var f = Make();
        f.Host.Click(f.Drop.gameObject.WorldRect.Center);
        Assert.Equal(0, f.Drop.Highlighted);
        f.Tap(Key.Up); // stays on the first
        f.Tap(Key.Down);
        f.Tap(Key.Down);
        f.Tap(Key.Down);
        f.Tap(Key.Down); // stays on the last
        f.Tap(Key.Up);
        Assert.Equal(2, f.Drop.Highlighted);
        f.Tap(Key.Enter);
        Assert.Equal(2, f.Drop.value);
        Assert.False(f.Drop.IsOpen);

        // The pointer resting on the caption, Enter opens the list as a click does; away from it, Enter does nothing.
        f.Rt.Input.MovePointer(new Vector2(1500, 900));
        f.Host.RunFrames(1);
        f.Tap(Key.Enter);
        Assert.False(f.Drop.IsOpen);
        f.Rt.Input.MovePointer(f.Drop.gameObject.WorldRect.Center);
        f.Host.RunFrames(1);
        f.Tap(Key.Enter);
        Assert.True(f.Drop.IsOpen);
        Assert.Equal(2, f.Drop.Highlighted); // opens on the chosen option
        f.Tap(Key.Down);
        f.Rt.Input.PressKey(Key.Escape);
        f.Host.RunFrames(1);
        Assert.False(f.Drop.IsOpen);
        Assert.True(f.Rt.Ui.DropdownHasKeys); // the Esc that closed the list is not another Esc for what is behind
        f.Rt.Input.ReleaseKey(Key.Escape);
        f.Host.RunFrames(1);
        Assert.False(f.Rt.Ui.DropdownHasKeys);
        Assert.Equal(2, f.Drop.value);
        Assert.Equal(new[] { 2 }, f.Changes);
    }

    [Fact]
    public void Near_the_foot_of_the_canvas_the_list_opens_upward_and_hiding_the_dropdown_closes_it()
    {
        var f = Make(y: 900);
        f.Host.Click(f.Drop.gameObject.WorldRect.Center);
        var items = f.Drop.gameObject.Find("List/Items")!.WorldRect;
        Assert.True(items.Y + items.Height <= f.Drop.gameObject.WorldRect.Y, $"list at {items}");
        Assert.True(items.Y >= 0);

        // Its panel closes with the list open: the list closes too and the keys are free again.
        f.Drop.gameObject.Parent!.SetActive(false);
        f.Host.RunFrames(1);
        Assert.False(f.Drop.IsOpen);
        Assert.Null(f.Rt.Ui.OpenDropdown);
        f.Drop.gameObject.Parent!.SetActive(true);
        f.Host.RunFrames(1);
        Assert.False(f.Drop.gameObject.Find("List")!.activeSelf);
    }
}
