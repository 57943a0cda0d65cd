using Glyphfall.Engine;

namespace Glyphfall.Tests.Engine;

public sealed class KeyInputTests
{
    [Theory]
    [InlineData(KeyCode.Escape, false, "back")]
    [InlineData(KeyCode.B, false, "b")]
    [InlineData(KeyCode.L, false, "key L")]
    [InlineData(KeyCode.F5, false, "key F5")]
    [InlineData(KeyCode.Enter, false, "")]
    [InlineData(KeyCode.Escape, true, "")]
    [InlineData(KeyCode.L, true, "")]
    public void A_key_nobody_takes_keeps_its_default_meaning_once_per_press(KeyCode key, bool repeat, string expected)
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var input = runtime.Stage.Input;
        var heard = Listen(input);

        input.PressKey(key, repeat: repeat);

        Assert.Equal(expected, string.Join(",", heard));
    }

    [Fact]
    public void A_handled_key_skips_its_default_meaning()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var input = runtime.Stage.Input;
        var heard = Listen(input);
        input.KeyDown += e => e.Handled = e.IsLetter;

        input.PressKey(KeyCode.L);
        input.PressKey(KeyCode.Escape);

        Assert.Equal(["back"], heard);
    }

    [Fact]
    public void The_latest_subscriber_hears_a_key_first_and_can_keep_it_from_the_others()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var input = runtime.Stage.Input;
        var order = new List<string>();
        input.KeyDown += _ => order.Add("scene");
        input.KeyDown += e =>
        {
            order.Add("popup");
            e.Handled = e.Key == KeyCode.Enter;
        };

        input.PressKey(KeyCode.Enter);
        input.PressKey(KeyCode.Tab, shift: true);

        Assert.Equal(["popup", "popup", "scene"], order);
    }

    [Fact]
    public void Typed_text_arrives_as_typed_and_empty_text_is_dropped()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var typed = new List<string>();
        runtime.Stage.Input.TextInput += typed.Add;

        runtime.Stage.Input.TypeText("é");
        runtime.Stage.Input.TypeText(string.Empty);
        runtime.Stage.Input.TypeText("ß");

        Assert.Equal(["é", "ß"], typed);
    }

    [Fact]
    public void A_key_capture_alone_hears_keys_and_drops_text_until_it_is_released()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var input = runtime.Stage.Input;
        var heard = Listen(input);
        input.KeyDown += e => heard.Add("down " + e.Key);
        input.KeyDownFallback += e => heard.Add("fallback " + e.Key);
        input.TextInput += t => heard.Add("text " + t);
        var outer = new List<KeyCode>();
        var inner = new List<KeyCode>();
        var first = input.CaptureKeys(e => outer.Add(e.Key));
        var second = input.CaptureKeys(e => inner.Add(e.Key));

        input.PressKey(KeyCode.Escape);
        input.PressKey(KeyCode.L);
        input.TypeText("l");
        Assert.True(input.KeysCaptured);
        second.Dispose();
        second.Dispose();
        input.PressKey(KeyCode.Tab);
        first.Dispose();
        input.PressKey(KeyCode.Escape);
        input.TypeText("x");

        Assert.Equal([KeyCode.Escape, KeyCode.L], inner);
        Assert.Equal([KeyCode.Tab], outer);
        Assert.False(input.KeysCaptured);
        Assert.Equal(["down Escape", "fallback Escape", "back", "text x"], heard);
    }

    private static List<string> Listen(PointerInput input)
    {
        var heard = new List<string>();
        input.BackPressed += () => heard.Add("back");
        input.KeyBPressed += () => heard.Add("b");
        input.KeyPressed += name => heard.Add("key " + name);
        return heard;
    }
}
