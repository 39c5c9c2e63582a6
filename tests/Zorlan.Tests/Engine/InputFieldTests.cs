/*
 * Plays keyboard and pointer input to an InputFieldWidget one frame at a time and checks its text,
 * caret and focus. Focused builds the scene and clicks the field, and Key then feeds one input for
 * a single frame. The table test splits each row into such inputs and compares the state left at
 * the end.
 */
using System.Numerics;
using Zorlan.Engine;
using Zorlan.Tests.Support;

namespace Zorlan.Tests.Engine;

/// <summary>Editing a one-line entry with the desktop's keys, through the frame loop.</summary>
public class InputFieldTests
{
    private static (HeadlessHost Host, InputFieldWidget Field) Focused(string text)
    {
        var rt = new GameRuntime(TestGame.Identity, log: _ => { });
        var host = new HeadlessHost(rt);
        InputFieldWidget field = null!;
        rt.Scenes.Register("s", s =>
        {
            // The rows below count on the limit of 10 and on the barred comma.
            field = s.CreateObject("f").AddComponent(new InputFieldWidget { Size = new Vector2(300, 40), Text = text, CharacterLimit = 10, ForbiddenCharacters = "," });
            field.Transform.Position = new Vector3(640, 360, 0);
        });
        rt.Scenes.LoadScene("s");
        host.Frame();
        // The pointer goes down on the field's position and is let go in the next frame; focus is
        // checked after the release.
        host.Input = new InputFrame { PointerDown = true, Pointer = new Vector2(640, 360) };
        host.Frame();
        host.Input = default;
        host.Frame();
        Assert.True(field.Focused);
        return (host, field);
    }

    private static void Key(HeadlessHost host, InputFrame keys)
    {
        host.Input = keys;
        host.Frame();
        // No empty frame is run after the reset, so Left|Left are two presses in neighbouring
        // frames.
        host.Input = default;
    }

    /// <summary>
    /// The caret starts at the end and counts UTF-16 units. In "abc", Left|Left moves it from 3 to
    /// 1 and Backspace takes the a, leaving 0. The emoji is two units, so one Backspace shortens
    /// "ab😀" from 4 to 2. Pasting turns the clipboard into "x y -z", six characters, which puts the
    /// caret at 8.
    /// </summary>
    [Theory]
    [InlineData("abc", "Home|Typed:X", "Xabc", 1)]
    [InlineData("abc", "Left|Left|Backspace", "bc", 0)]
    [InlineData("abc", "Home|Delete|Right|Typed:Z", "bZc", 2)]
    [InlineData("abc", "Left|End|Typed:d", "abcd", 4)]
    [InlineData("ab😀", "Backspace", "ab", 2)]          // a character beyond the basic plane goes as one
    [InlineData("a😀b", "Home|Right|Delete", "ab", 1)]
    [InlineData("ab", "Typed:c,d", "abcd", 4)]           // commas never go in
    [InlineData("abcdefgh", "Typed:123", "abcdefgh12", 10)] // the limit cuts what is typed
    [InlineData("ab", "Paste", "abx y -z", 8)]           // line breaks and tabs paste as blanks, commas go
    public void Keys_edit_at_the_caret(string text, string keys, string expected, int caret)
    {
        var (host, field) = Focused(text);
        host.Clipboard = "x\ny,\t-z";
        foreach (var k in keys.Split('|'))
        {
            var edit = k switch
            {
                "Home" => TestGame.CaretToStart,
                "End" => TestGame.CaretToEnd,
                "Left" => TestGame.CaretLeft,
                "Right" => TestGame.CaretRight,
                "Delete" => TestGame.DeleteAfter,
                "Backspace" => TestGame.DeleteBefore,
                "Paste" => TestGame.Paste,
                _ => null,
            };
            // Whatever the switch does not know is taken as typed text and loses the six
            // characters of "Typed:", so a misspelt key name would type its tail or throw.
            Key(host, edit is null ? new InputFrame { Typed = k[6..] } : new InputFrame().Pressing(edit));
        }
        Assert.Equal(expected, field.Text);
        Assert.Equal(caret, field.Caret);
    }

    [Fact]
    public void Enter_ends_the_entry_and_is_not_seen_by_the_game()
    {
        var (host, field) = Focused("abc");
        string? ended = null;
        field.EndEdit += t => ended = t;
        Key(host, new InputFrame().Pressing(TestGame.Accept));
        Assert.False(field.Focused);
        Assert.Equal("abc", ended);
        // The field used up the key: the game does not see Accept as pressed even in the frame
        // that carried it.
        Assert.False(host.Runtime.Input.Pressed(TestGame.Accept));
    }
}
