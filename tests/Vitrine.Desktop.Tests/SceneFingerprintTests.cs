/*
 * Checks SceneFingerprint.Of, which boils a scene, a time and a background colour down to one
 * number. Scene builds a small tree with a picture button, a label and an input field, and returns
 * the parts so that a test can alter one of them. The tests hash before and after a change, or at
 * two times, and compare the results.
 */
using System.Numerics;
using Vitrine.Engine;

namespace Vitrine.Desktop.Tests;

/// <summary>A still scene hashes the same frame after frame; any change a frame would show changes the hash.</summary>
public sealed class SceneFingerprintTests
{
    private static (Element Root, Element Picture, Element Label, Element Field, Texture Texture) Scene()
    {
        var root = new Element("Canvas") { Size = new Vector2(200, 200) };
        var texture = new Texture(4, 4);
        var picture = root.AddChild("Picture", new Vector2(10, 10), new Vector2(50, 50));
        picture.Image = new Image { Texture = texture };
        picture.Button = new Button();
        var label = root.AddChild("Label", Vector2.Zero, new Vector2(100, 20));
        label.Text = new Text { Value = "hello" };
        var field = root.AddChild("Field", new Vector2(0, -50), new Vector2(100, 20));
        field.Input = new InputField();
        return (root, picture, label, field, texture);
    }

    /// <summary>
    /// Each name needs a case in the switch below; a name without one would leave the scene as it
    /// was and fail the test.
    /// </summary>
    public static TheoryData<string> Changes => new() { "move", "text", "colour", "pixels", "hide", "hover", "uv", "child", "backdrop padding", "field text colour", "field inset" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Each_visible_change_changes_the_hash(string change)
    {
        var (root, picture, label, field, texture) = Scene();
        long before = SceneFingerprint.Of(root, 0.2, Color.White);
        // Time alone must not count while no field is focused, even between 0.2 and 0.7, which lie
        // in different halves of the caret's blink.
        Assert.Equal(before, SceneFingerprint.Of(root, 0.7, Color.White));
        switch (change)
        {
            case "move": picture.AnchoredPosition += new Vector2(0, 1); break;
            case "text": label.Text!.Value = "hello!"; break;
            case "colour": picture.Image!.Color = picture.Image.Color.WithAlpha(0.5f); break;
            // No pixel is written here: marking the texture as changed must be enough to alter the
            // hash.
            case "pixels": texture.MarkChanged(); break;
            case "hide": label.SetActive(false); break;
            case "hover": picture.Button!.Hovered = true; break;
            case "uv": picture.Image!.Uv = new UvRect(0, 0, 0.5f, 0.5f); break;
            case "child": label.AddChild("Extra", Vector2.Zero, Vector2.One); break;
            case "backdrop padding": label.Text!.BackdropPadding = 4; break;
            case "field text colour": field.Input!.TextColor = Color.White; break;
            case "field inset": field.Input!.TrailingInset = 30; break;
        }
        // The time and background are those of the first hash, so only the change made above can
        // account for a difference.
        Assert.NotEqual(before, SceneFingerprint.Of(root, 0.2, Color.White));
    }

    [Fact]
    public void A_focused_field_changes_with_the_caret_blink_only()
    {
        var (root, _, _, field, _) = Scene();
        // Focus as a click on the field gives it.
        var host = new Host(new NullPlatform(200, 200), new FixedClock());
        // The field hangs under the scene's own root and not under the host's; the next line makes
        // sure that focus reached it all the same, as the hash comparisons would mean little
        // without it.
        host.Events.Focus(field);
        Assert.True(field.Input!.Focused);
        // The caret looks the same at 0.1 and 0.3 and has switched by 0.6.
        Assert.Equal(SceneFingerprint.Of(root, 0.1, Color.White), SceneFingerprint.Of(root, 0.3, Color.White));
        Assert.NotEqual(SceneFingerprint.Of(root, 0.1, Color.White), SceneFingerprint.Of(root, 0.6, Color.White));
    }
}
