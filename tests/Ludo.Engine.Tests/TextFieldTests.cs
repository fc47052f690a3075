using Ludo.Engine.Input;
using Ludo.Engine.Widgets;

namespace Ludo.Engine.Tests;

/// <summary>Editing a focused text field with the keyboard, as a desktop player does.</summary>
public sealed class TextFieldTests : EngineTest
{
    private TextField Field(string value, int maxLength = 0, InputValidation validation = InputValidation.None)
    {
        var o = new SceneObject("field");
        var label = new SceneObject("Label", o).AddComponent<Label>();
        o.AddComponent<BoxCollider>();
        var f = o.AddComponent<TextField>();
        f.Label = label;
        f.MaxLength = maxLength;
        f.Validation = validation;
        f.Value = value;
        Run.Tap(o);
        return f;
    }

    // Steps: a key name pressed once, or "'text'" typed.
    [Theory]
    [InlineData("abc", "Left Left 'X'", "aXbc", 2)]
    [InlineData("abc", "Home 'X' End 'Y'", "XabcY", 5)]
    [InlineData("abc", "Left Backspace", "ac", 1)]
    [InlineData("abc", "Home Delete", "bc", 0)]
    [InlineData("abc", "Home Backspace Left", "abc", 0)]        // nothing before the start
    [InlineData("abc", "Delete Right Right", "abc", 3)]         // nothing after the end
    [InlineData("a😀b", "Left Backspace", "ab", 1)]            // a character outside the basic plane goes whole
    [InlineData("ab", "Home Right Right Left Delete", "a", 1)]
    [InlineData("12", "Home '9x9'", "9912", 2)]                 // the filter decides what lands (Integer, max 4)
    [InlineData("देव", "End Backspace", "दे", 2)]
    public void Keys_edit_at_the_caret(string start, string steps, string value, int caret)
    {
        var f = Field(start, maxLength: start == "12" ? 4 : 0, validation: start == "12" ? InputValidation.Integer : InputValidation.None);
        foreach (var step in steps.Split(' '))
        {
            if (step.StartsWith('\'')) Run.Type(step.Trim('\''));
            else Run.PressKey(Enum.Parse<Key>(step));
        }
        Assert.Equal((value, caret), (f.Value, f.Caret));
        Assert.Equal(value[..caret] + "|" + value[caret..], f.Label!.Text);
    }

    [Theory]
    [InlineData(Key.Backspace, 0.3, 1)]       // a short press: one
    [InlineData(Key.Backspace, 1.0, 16)]      // held: one, a pause of 0.5 s, then 30 a second
    [InlineData(Key.Left, 1.0, 16)]
    public void A_held_editing_key_repeats(Key key, double seconds, int expected)
    {
        var f = Field(new string('x', 40));
        E.Input.KeyDown(key);
        Run.RunFor((float)seconds);
        E.Input.KeyUp(key);
        Run.Step(3);
        int moved = key == Key.Backspace ? 40 - f.Value.Length : 40 - f.Caret;
        Assert.InRange(moved, expected - 1, expected + 1);
    }

    [Fact]
    public void Names_in_any_script_are_kept_by_the_name_filter()
    {
        var f = Field("", validation: InputValidation.Name);
        Run.Type("देविका Жюль 李小龍 𠀋");
        Assert.Equal("देविका Жюль 李小龍 𠀋", f.Value);
    }
}
