/*
 * Drives two text fields through scripted mouse, keyboard and clipboard input and checks the text
 * they end up with. xUnit builds a new instance per test case, so the constructor's canvas, with a
 * name field capped at 12 and a password field below it, starts empty each time. Input is queued
 * on the fixture and takes effect when a frame runs, so a Frame call comes between an action and
 * its assertion. The last test calls the field directly and needs neither focus nor frames.
 */
using System.Numerics;

namespace Holdout.Engine.Tests.UI;

public sealed class InputFieldTests : IDisposable
{
    private readonly UiFixture ui = new();
    private readonly InputField name, password;

    public InputFieldTests()
    {
        var canvas = ui.Canvas();
        var a = ui.Element(canvas, "Name", Vector2.Zero, new Vector2(100, 100), new Vector2(300, 40));
        var b = ui.Element(canvas, "Password", Vector2.Zero, new Vector2(100, 160), new Vector2(300, 40));
        using (ui.World.Enter())
        {
            name = a.AddComponent<InputField>();
            name.characterLimit = 12;
            password = b.AddComponent<InputField>();
            password.contentType = InputContentType.Password;
        }
        ui.Frame();
    }

    public void Dispose() => ui.Dispose();

    [Fact]
    public void Typing_backspace_caret_and_selection_edit_the_focused_field()
    {
        // The name field covers x 100 to 400 and y 100 to 140, so this point lands inside it; the
        // password field starts at y 160.
        ui.Input.Click(new Vector2(150, 120));
        ui.Frame();
        Assert.Same(name, ui.UI.Focused);
        ui.Input.Type("Zed");
        ui.Frame();
        ui.Input.Type("a"); // a second frame's typing lands after the first
        ui.Frame();
        Assert.Equal("Zeda", name.text);
        ui.Input.Tap(Key.Backspace);
        ui.Frame();
        // The caret moves from behind "Zed" to between e and d, which is why the X gives "ZeXd".
        ui.Input.Tap(Key.LeftArrow); ui.Frame();
        ui.Input.Type("X"); ui.Frame();
        Assert.Equal("ZeXd", name.text);
        // Shift stays down until the frame has run, so Home extends the selection from the caret
        // back to the start. That selects "ZeX", and typing M replaces it, leaving "Md".
        ui.Input.Press(Key.LeftShift); ui.Input.Tap(Key.Home); ui.Frame();
        ui.Input.Release(Key.LeftShift);
        Assert.Equal("ZeX", name.selectedText);
        ui.Input.Type("M"); ui.Frame();
        Assert.Equal("Md", name.text);

        string? submitted = null;
        name.submitted += s => submitted = s;
        ui.Input.Tap(Key.Enter); ui.Frame();
        Assert.Equal("Md", submitted);

        // Tab moves on to the password field, which shows dots and never copies out.
        ui.Input.Tap(Key.Tab); ui.Frame();
        Assert.Same(password, ui.UI.Focused);
        ui.Input.Type("s3cret"); ui.Frame();
        Assert.Equal("s3cret", password.text);
        Assert.Equal("••••••", password.displayText);
        // A known clipboard value makes a leaked copy visible: Ctrl+A then Ctrl+C on the password
        // must leave it as it was.
        ui.Input.Clipboard = "unchanged";
        ui.Input.Press(Key.LeftControl); ui.Input.Tap(Key.A); ui.Frame();
        ui.Input.Tap(Key.C); ui.Frame();
        ui.Input.Release(Key.LeftControl); ui.Frame();
        Assert.Equal("unchanged", ui.Input.Clipboard);

        // Clicking outside any field drops the focus; typing then goes nowhere.
        ui.Input.Click(new Vector2(900, 600)); ui.Frame();
        Assert.Null(ui.UI.Focused);
        ui.Input.Type("zzz"); ui.Frame();
        Assert.Equal("s3cret", password.text);
    }

    /// <summary>
    /// Unwanted characters are removed, not replaced by spaces. The limit counts UTF-16 units:
    /// seven emoji are 14 units, and the 12 allowed hold six whole pairs.
    /// </summary>
    [Theory]
    [InlineData("bob\r\n\tsmith", "bobsmith")]                     // control characters
    [InlineData("ad\u202Emin\u200B", "admin")]                      // direction override, zero-width space
    [InlineData("a-very-long-name-indeed", "a-very-long-")]         // capped at the field's 12
    [InlineData("\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600", "\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600")] // never half a pair
    public void Pasted_text_is_cleaned_and_capped(string clipboard, string expected)
    {
        ui.Input.Click(new Vector2(150, 120)); ui.Frame();
        ui.Input.Clipboard = clipboard;
        ui.Input.Press(Key.LeftControl); ui.Input.Tap(Key.V); ui.Frame();
        ui.Input.Release(Key.LeftControl);
        Assert.Equal(expected, name.text);
    }

    [Fact]
    public void An_absurd_paste_is_capped_without_growing_the_field()
    {
        using (ui.World.Enter()) name.characterLimit = 100000; // above the hard limit
        name.Paste(new string('x', 5_000_000));
        Assert.Equal(InputField.HardLimit, name.text.Length);
        name.text = "";
        // The short text goes in first, so the overflowing insert must keep "abc" and cut its own
        // tail. Reaching the limit with 3 + 1000 characters also means HardLimit is at most 1003.
        name.Insert("abc");
        name.Insert(new string('y', 1000));
        Assert.Equal(InputField.HardLimit, name.text.Length);
        Assert.StartsWith("abcy", name.text);
        name.text = "\uD800broken\uDC00";
        Assert.Equal("broken", name.text); // lone surrogate halves are dropped
    }
}
