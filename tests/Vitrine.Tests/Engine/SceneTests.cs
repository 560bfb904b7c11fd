/*
 * Drives the scene engine without a window and checks hit testing, cloning of element trees, the
 * scrollbar and the text field. NewHost boots a 400 by 400 host on a NullPlatform with a fixed
 * clock; a test then adds elements under the root, queues input changes on the platform and runs
 * frames, which is when the queued input takes effect. Click turns a press and a release into two
 * such frames. Points are measured from the centre of the root with y pointing up, so expected
 * hits follow from positions and half sizes. The cloning test works on bare elements and needs no
 * host.
 */
using System.Numerics;
using Vitrine.Engine;

namespace Vitrine.Tests.Engine;

public class SceneTests
{
    private static (Host host, NullPlatform platform) NewHost()
    {
        var platform = new NullPlatform(400, 400);
        var host = new Host(platform, new FixedClock());
        host.Boot();
        return (host, platform);
    }

    /// <summary>
    /// Points are relative to the root's centre, as element positions are, so half the root size is
    /// added to get the platform's mouse position. Press and release are queued as separate steps
    /// and two frames run, one for each. Input still queued from earlier would use up those frames,
    /// so run it down before calling this. Without releaseAt the release lands where the press was.
    /// </summary>
    private static void Click(Host host, NullPlatform platform, Vector2 pressAt, Vector2? releaseAt = null)
    {
        var centre = host.Root.Size / 2;
        platform.Enqueue(i =>
        {
            i.MousePosition = pressAt + centre;
            i.PrimaryPressed = true;
            i.PrimaryDown = true;
        });
        platform.Enqueue(i =>
        {
            i.MousePosition = (releaseAt ?? pressAt) + centre;
            i.PrimaryReleased = true;
            i.PrimaryDown = false;
        });
        host.RunFrame();
        host.RunFrame();
    }

    [Fact]
    public void Hit_testing_picks_the_top_most_active_element_and_a_tap_needs_press_and_release_on_it()
    {
        var (host, platform) = NewHost();
        var taps = new List<string>();
        Element MakeButton(string name, Vector2 pos)
        {
            var e = host.Root.AddChild(name, pos, new Vector2(100, 100));
            e.Button = new Button();
            e.Button.Click += () => taps.Add(name);
            return e;
        }
        MakeButton("under", Vector2.Zero);
        var over = MakeButton("over", new Vector2(20, 0));
        var far = MakeButton("far", new Vector2(150, 150));

        // "under" spans x from -50 to 50 and "over" from -30 to 70, so x = 30 lies in both and the
        // later sibling wins, while -45 lies only in "under". Once "over" is inactive, x = 30
        // falls through to "under". A press on "under" released on "far" and a click on the
        // non-interactable "far" add nothing, so five clicks give three taps.
        Click(host, platform, new Vector2(30, 0));
        Click(host, platform, new Vector2(-45, 0));
        over.SetActive(false);
        Click(host, platform, new Vector2(30, 0));
        Click(host, platform, new Vector2(30, 0), releaseAt: new Vector2(150, 150));
        far.Button!.Interactable = false;
        Click(host, platform, new Vector2(150, 150));
        Assert.Equal(["over", "under", "under"], taps);
    }

    [Fact]
    public void Hit_testing_follows_parent_scale_and_rotation()
    {
        var (host, _) = NewHost();
        var group = host.Root.AddChild("group", new Vector2(100, 0), new Vector2(10, 10));
        group.LocalScale = new Vector3(2, 2, 1);
        group.RotationZ = 90;
        var child = group.AddChild("child", new Vector2(20, 0), new Vector2(10, 10));
        child.Image = new Image { RaycastTarget = true };
        // (20, 0) scaled by 2 and turned a quarter counter-clockwise lands at (100, 40).
        Assert.Same(child, host.Events.HitTest(new Vector2(100, 40)));
        // (140, 0) is where the child would sit if the group's scale applied but its rotation did
        // not. The group's own square ends at x = 110, so nothing is there to hit.
        Assert.Null(host.Events.HitTest(new Vector2(140, 0)));
    }

    [Fact]
    public void Cloned_trees_are_independent_and_found_by_name()
    {
        var template = new Element("cell") { Size = new Vector2(10, 10) };
        var label = template.AddChild("ContractAddressText");
        label.Text = new Text { Value = "a" };
        label.SetActive(false);
        var root = new Element("root");
        // The copy has to own its Text, or writing "b" below would change the template too. The
        // label's inactive state must travel with the copy, and Find has to reach inactive
        // children.
        var copy = template.Instantiate(root);
        copy.Find("ContractAddressText")!.Text!.Value = "b";
        Assert.Equal("a", template.Find("ContractAddressText")!.Text!.Value);
        Assert.False(copy.Find("ContractAddressText")!.ActiveSelf);
        Assert.Same(root, copy.Parent);
        Assert.Null(copy.Find("missing"));

        var second = template.Instantiate(root);
        second.SetSiblingIndex(0);
        Assert.Equal(0, second.SiblingIndex);
        // Moving the second clone out of the root leaves one child named "cell" there, so the path
        // steps through the first clone into the nested one.
        second.SetParent(copy);
        Assert.Same(second, root.Find("cell/cell"));
    }

    [Fact]
    public void A_stepped_scrollbar_snaps_and_raises_value_changed_from_code_and_from_dragging()
    {
        var (host, platform) = NewHost();
        var bar = host.Root.AddChild("bar", Vector2.Zero, new Vector2(300, 20));
        bar.Scrollbar = new Scrollbar { NumberOfSteps = 4, Size = 0.25f };
        var handle = bar.AddChild("Handle");
        bar.Scrollbar.Handle = handle;
        var values = new List<float>();
        var phases = new List<string>();
        bar.Scrollbar.ValueChanged += v => values.Add(v);
        bar.Scrollbar.PointerDown += () => phases.Add("down");
        bar.Scrollbar.PointerUp += () => phases.Add("up");

        // Four steps allow the values 0, 1/3, 2/3 and 1. 0.4 snaps to 1/3, and 0.35 snaps to the
        // same step, so the second assignment raises no event.
        bar.Scrollbar.Value = 0.4f;
        Assert.Equal(1f / 3, bar.Scrollbar.Value, 5);
        bar.Scrollbar.Value = 0.35f;
        Assert.Single(values);

        // Track 300 wide, handle 75: the right end of the track is value 1.
        Click(host, platform, new Vector2(149, 0));
        Assert.Equal(1f, bar.Scrollbar.Value);
        Assert.Equal(["down", "up"], phases);
        // The handle is read after one more frame, which places it for the new value. It is 0.25 ×
        // 300 = 75 wide, so its centre stops at 150 - 37.5 = 112.5.
        host.RunFrame();
        Assert.Equal(new Vector2(112.5f, 0), handle.AnchoredPosition);
        Assert.Equal(new Vector2(75, 20), handle.Size);
    }

    [Fact]
    public void A_text_field_takes_focus_by_click_and_edits_with_typing_backspace_paste_enter_and_escape()
    {
        var (host, platform) = NewHost();
        var field = host.Root.AddChild("field", Vector2.Zero, new Vector2(200, 40));
        field.Input = new InputField();
        var submitted = new List<string>();
        field.Input.Submit += t => submitted.Add(t);
        platform.Clipboard = "terra1\nabc";

        // Text typed while no field has focus is dropped, not kept for the field that is clicked
        // next.
        platform.Enqueue(i => i.TypedText = "ignored");
        host.RunFrame();
        Assert.Equal("", field.Input.Text);

        Click(host, platform, Vector2.Zero);
        Assert.True(field.Input.Focused);
        // Each queued step takes one frame, hence four frames. Backspace removes the emoji whole
        // although it is two UTF-16 units, leaving "xy"; the paste loses its line break; Enter
        // submits the text and gives up focus.
        platform.Enqueue(i => i.TypedText = "xy😀");
        platform.Enqueue(i => i.KeysPressed.Add(Key.Backspace));
        platform.Enqueue(i => i.KeysPressed.Add(Key.Paste));
        platform.Enqueue(i => i.KeysPressed.Add(Key.Enter));
        for (int n = 0; n < 4; n++)
        {
            host.RunFrame();
        }
        Assert.Equal(["xyterra1abc"], submitted);
        Assert.False(field.Input.Focused);

        // Escape gives up focus but keeps the text, so the "z" of the following frame has no field
        // to go to.
        Click(host, platform, Vector2.Zero);
        platform.Enqueue(i => i.KeysPressed.Add(Key.Escape));
        platform.Enqueue(i => i.TypedText = "z");
        host.RunFrame();
        host.RunFrame();
        Assert.Equal("xyterra1abc", field.Input.Text);
        Assert.False(field.Input.Focused);

        Click(host, platform, Vector2.Zero);
        Click(host, platform, new Vector2(150, 150));
        Assert.False(field.Input.Focused);

        // Hiding a focused field takes the keyboard away from it.
        Click(host, platform, Vector2.Zero);
        field.SetActive(false);
        platform.Enqueue(i => i.TypedText = "q");
        host.RunFrame();
        Assert.False(field.Input.Focused);
        Assert.Equal("xyterra1abc", field.Input.Text);
    }
}
