using System.Numerics;
using Glyphfall.Desktop.Host;
using Glyphfall.Desktop.Input;
using Glyphfall.Desktop.Sdl;
using Glyphfall.Engine;
using SDL;

namespace Glyphfall.Desktop.Tests.Input;

/// <summary>SDL events, built as SDL would deliver them, through the host's dispatch into the stage.</summary>
public sealed class SdlInputTests : IDisposable
{
    private readonly Runtime runtime;
    private readonly PointerRecorder recorder;
    private readonly InputTranslator input;
    private int backPresses;
    private int bPresses;

    public SdlInputTests()
    {
        (runtime, recorder) = PointerRecorder.OnStage();
        runtime.Stage.Input.BackPressed += () => backPresses++;
        runtime.Stage.Input.KeyBPressed += () => bPresses++;
        input = new InputTranslator(runtime.Stage.Input);
        input.SetWindowSize(540, 960, 540, 960);
    }

    public void Dispose() => runtime.Dispose();

    [Theory]
    // points == pixels, the canvas fills the window at half scale
    [InlineData(540, 960, 540, 960, 270, 480, 540, 960)]
    // a high-density display: twice the pixels; mouse coordinates stay in points
    [InlineData(540, 960, 1080, 1920, 270, 480, 540, 960)]
    [InlineData(540, 960, 1080, 1920, 135, 240, 270, 480)]
    // a wide window: bars left and right, the canvas starts 270 points in
    [InlineData(1080, 960, 1080, 960, 270, 0, 0, 0)]
    [InlineData(1080, 960, 2160, 1920, 540, 480, 540, 960)]
    public void Mouse_positions_become_reference_units(int pointW, int pointH, int pixelW, int pixelH, float x, float y, float screenX, float screenY)
    {
        input.SetWindowSize(pointW, pointH, pixelW, pixelH);

        Dispatch(MouseButton(down: true, x, y));

        Assert.Equal(("down", PointerEvent.MouseId, new Vector2(screenX, screenY)), Assert.Single(recorder.Events));
    }

    [Theory]
    // A landscape window: the wide canvas, filling it; the window's corner is the canvas's corner.
    [InlineData(1280, 720, 2160, 1215, 640, 360, 1080, 607.5f)]
    [InlineData(1280, 720, 2160, 1215, 0, 0, 0, 0)]
    // A little wider than 9:16: no thin strips at the sides.
    [InlineData(400, 700, 1097.14f, 1920, 200, 350, 548.57f, 960)]
    public void A_window_of_another_shape_gives_the_stage_its_canvas_and_the_mouse_lands_on_it(int w, int h, float canvasW, float canvasH, float x, float y, float screenX, float screenY)
    {
        var follow = new InputTranslator(runtime.Stage.Input, runtime.Stage);
        follow.SetWindowSize(w, h, w, h);
        Assert.Equal(canvasW, runtime.Stage.Width, 0.05f);
        Assert.Equal(canvasH, runtime.Stage.Height, 0.05f);

        Dispatch(follow, MouseButton(down: true, x, y));

        var (kind, id, at) = Assert.Single(recorder.Events);
        Assert.Equal(("down", PointerEvent.MouseId), (kind, id));
        Assert.Equal(screenX, at.X, 0.05f);
        Assert.Equal(screenY, at.Y, 0.05f);
    }

    [Fact]
    public void The_left_button_is_pointer_minus_one_through_press_drag_and_release()
    {
        Dispatch(MouseButton(down: true, 100, 100));
        Dispatch(MouseMotion(110, 120));
        Dispatch(MouseButton(down: false, 120, 140));

        Assert.Equal(
            [("down", -1, new Vector2(200, 200)), ("move", -1, new Vector2(220, 240)), ("up", -1, new Vector2(240, 280))],
            recorder.Events);
    }

    [Fact]
    public void Other_buttons_and_hovering_are_not_pointers()
    {
        Dispatch(MouseMotion(10, 10));
        Dispatch(MouseButton(down: true, 10, 10, button: 3));
        Dispatch(MouseButton(down: false, 10, 10, button: 3));

        Assert.Empty(recorder.Events);
    }

    [Fact]
    public void A_touch_is_heard_once_as_a_finger_and_not_again_as_the_mouse_sdl_makes_of_it()
    {
        Dispatch(Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 7, 0.5f, 0.5f));
        Dispatch(MouseButton(down: true, 270, 480, which: SDL3.SDL_TOUCH_MOUSEID));
        Dispatch(MouseMotion(280, 480, which: SDL3.SDL_TOUCH_MOUSEID));
        Dispatch(MouseButton(down: false, 270, 480, which: SDL3.SDL_TOUCH_MOUSEID));
        Dispatch(Finger(SDL_EventType.SDL_EVENT_FINGER_UP, 7, 0.5f, 0.5f));

        Assert.Equal([("down", 0, new Vector2(540, 960)), ("up", 0, new Vector2(540, 960))], recorder.Events);
    }

    [Fact]
    public void Fingers_get_small_ids_in_order_of_arrival_and_a_freed_id_is_reused()
    {
        Dispatch(Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 900001, 0.1f, 0.1f));
        Dispatch(Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 900002, 0.2f, 0.2f));
        Dispatch(Finger(SDL_EventType.SDL_EVENT_FINGER_MOTION, 900002, 0.25f, 0.2f));
        Dispatch(Finger(SDL_EventType.SDL_EVENT_FINGER_UP, 900001, 0.1f, 0.1f));
        Dispatch(Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 900003, 0.5f, 0.5f));
        Dispatch(Finger(SDL_EventType.SDL_EVENT_FINGER_CANCELED, 900002, 0.25f, 0.2f));

        Assert.Equal(
            [
                ("down", 0, new Vector2(108, 192)),
                ("down", 1, new Vector2(216, 384)),
                ("move", 1, new Vector2(270, 384)),
                ("up", 0, new Vector2(108, 192)),
                ("down", 0, new Vector2(540, 960)),
                ("up", 1, new Vector2(270, 384)),
            ],
            recorder.Events);
    }

    [Fact]
    public void Moving_or_lifting_a_finger_never_seen_going_down_does_nothing()
    {
        Dispatch(Finger(SDL_EventType.SDL_EVENT_FINGER_MOTION, 5, 0.5f, 0.5f));
        Dispatch(Finger(SDL_EventType.SDL_EVENT_FINGER_UP, 5, 0.5f, 0.5f));

        Assert.Empty(recorder.Events);
    }

    [Fact]
    public void Losing_focus_ends_every_press_where_it_last_was()
    {
        Dispatch(MouseButton(down: true, 100, 100));
        Dispatch(MouseMotion(150, 100));
        Dispatch(Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 3, 0.5f, 0.5f));

        Dispatch(new SDL_Event { type = (uint)SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST });
        Dispatch(MouseButton(down: false, 150, 100));

        Assert.False(runtime.Stage.Input.IsPressed(PointerEvent.MouseId));
        Assert.False(runtime.Stage.Input.IsPressed(0));
        Assert.Equal(2, recorder.Events.Count(e => e.Kind == "up"));
        Assert.Contains(("up", -1, new Vector2(300, 200)), recorder.Events);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, -1f)]
    public void The_wheel_scrolls_where_the_mouse_is_with_the_user_s_direction(bool flipped, float expectedY)
    {
        var e = new SDL_Event { type = (uint)SDL_EventType.SDL_EVENT_MOUSE_WHEEL };
        e.wheel.y = 1f;
        e.wheel.mouse_x = 270;
        e.wheel.mouse_y = 480;
        e.wheel.direction = flipped ? SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED : SDL_MouseWheelDirection.SDL_MOUSEWHEEL_NORMAL;

        Dispatch(e);

        Assert.Equal(new Vector2(0, expectedY), Assert.Single(recorder.Scrolls));
    }

    [Theory]
    [InlineData(SDL_Keycode.SDLK_ESCAPE, false, 1, 0)]
    [InlineData(SDL_Keycode.SDLK_B, false, 0, 1)]
    [InlineData(SDL_Keycode.SDLK_ESCAPE, true, 0, 0)]
    [InlineData(SDL_Keycode.SDLK_B, true, 0, 0)]
    [InlineData(SDL_Keycode.SDLK_A, false, 0, 0)]
    [InlineData(SDL_Keycode.SDLK_BACKSPACE, false, 0, 0)]
    public void Escape_is_the_back_key_and_b_its_own_step_back_once_per_press(SDL_Keycode key, bool repeat, int backs, int bs)
    {
        var e = new SDL_Event { type = (uint)SDL_EventType.SDL_EVENT_KEY_DOWN };
        e.key.key = key;
        e.key.down = true;
        e.key.repeat = repeat;

        Dispatch(e);

        Assert.Equal((backs, bs), (backPresses, bPresses));
    }

    [Theory]
    [InlineData(SDL_Keycode.SDLK_L, false, "L")]
    [InlineData(SDL_Keycode.SDLK_L, true, "")]
    [InlineData(SDL_Keycode.SDLK_A, false, "A")]
    [InlineData(SDL_Keycode.SDLK_F2, false, "F2")]
    [InlineData(SDL_Keycode.SDLK_RETURN, false, "")]
    [InlineData(SDL_Keycode.SDLK_ESCAPE, false, "")]
    public void Letters_and_function_keys_reach_the_scenes_as_named_keys_once_per_press(SDL_Keycode key, bool repeat, string expected)
    {
        var named = new List<string>();
        runtime.Stage.Input.KeyPressed += named.Add;
        var e = new SDL_Event { type = (uint)SDL_EventType.SDL_EVENT_KEY_DOWN };
        e.key.key = key;
        e.key.down = true;
        e.key.repeat = repeat;

        Dispatch(e);

        Assert.Equal(expected, string.Concat(named));
    }

    [Theory]
    [InlineData(SDL_Keycode.SDLK_A, SDL_Keymod.SDL_KMOD_NONE, KeyCode.A, false, false, false)]
    [InlineData(SDL_Keycode.SDLK_Z, SDL_Keymod.SDL_KMOD_LSHIFT, KeyCode.Z, true, false, false)]
    [InlineData(SDL_Keycode.SDLK_7, SDL_Keymod.SDL_KMOD_RCTRL, KeyCode.D7, false, true, false)]
    [InlineData(SDL_Keycode.SDLK_TAB, SDL_Keymod.SDL_KMOD_LSHIFT, KeyCode.Tab, true, false, false)]
    [InlineData(SDL_Keycode.SDLK_KP_ENTER, SDL_Keymod.SDL_KMOD_NONE, KeyCode.Enter, false, false, false)]
    [InlineData(SDL_Keycode.SDLK_LEFT, SDL_Keymod.SDL_KMOD_LALT, KeyCode.Left, false, false, true)]
    [InlineData(SDL_Keycode.SDLK_F12, SDL_Keymod.SDL_KMOD_NONE, KeyCode.F12, false, false, false)]
    [InlineData(SDL_Keycode.SDLK_CAPSLOCK, SDL_Keymod.SDL_KMOD_NONE, KeyCode.Other, false, false, false)]
    public void Key_presses_reach_the_stage_with_their_key_and_modifiers(SDL_Keycode sdlKey, SDL_Keymod mod, KeyCode key, bool shift, bool ctrl, bool alt)
    {
        var seen = new List<KeyEventArgs>();
        runtime.Stage.Input.KeyDown += seen.Add;
        var e = new SDL_Event { type = (uint)SDL_EventType.SDL_EVENT_KEY_DOWN };
        e.key.key = sdlKey;
        e.key.mod = mod;
        e.key.down = true;

        Dispatch(e);

        var k = Assert.Single(seen);
        Assert.Equal((key, shift, ctrl, alt, false), (k.Key, k.Shift, k.Ctrl, k.Alt, k.Repeat));
    }

    [Theory]
    [InlineData("a")]
    [InlineData("é")]
    [InlineData("ß")]
    [InlineData("😀")]
    public unsafe void Typed_text_reaches_the_stage_as_utf8_decoded(string text)
    {
        var typed = new List<string>();
        runtime.Stage.Input.TextInput += typed.Add;
        var bytes = System.Text.Encoding.UTF8.GetBytes(text + "\0");
        fixed (byte* p = bytes)
        {
            var e = new SDL_Event { type = (uint)SDL_EventType.SDL_EVENT_TEXT_INPUT };
            e.text.text = p;
            Dispatch(e);
        }

        Assert.Equal(text, Assert.Single(typed));
    }

    [Theory]
    [InlineData(SDL_EventType.SDL_EVENT_QUIT, "Quit")]
    [InlineData(SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED, "Quit")]
    [InlineData(SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED, "Redraw")]
    [InlineData(SDL_EventType.SDL_EVENT_WINDOW_EXPOSED, "Redraw")]
    [InlineData(SDL_EventType.SDL_EVENT_RENDER_DEVICE_RESET, "Redraw")]
    [InlineData(SDL_EventType.SDL_EVENT_WINDOW_MOUSE_ENTER, "None")]
    [InlineData(SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED, "Paused")]
    [InlineData(SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST, "Paused")]
    [InlineData(SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED, "Resumed")]
    [InlineData(SDL_EventType.SDL_EVENT_WINDOW_RESTORED, "Redraw, Resumed")]
    public void Window_events_tell_the_loop_to_quit_redraw_pause_or_resume(SDL_EventType type, string expected) =>
        Assert.Equal(Enum.Parse<WindowChange>(expected), SdlEvents.Dispatch(new SDL_Event { type = (uint)type }, input, out _));

    private static SDL_Event MouseButton(bool down, float x, float y, byte button = 1, SDL_MouseID which = (SDL_MouseID)1)
    {
        var e = new SDL_Event { type = (uint)(down ? SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN : SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP) };
        e.button.button = button;
        e.button.down = down;
        e.button.x = x;
        e.button.y = y;
        e.button.which = which;
        return e;
    }

    private static SDL_Event MouseMotion(float x, float y, SDL_MouseID which = (SDL_MouseID)1)
    {
        var e = new SDL_Event { type = (uint)SDL_EventType.SDL_EVENT_MOUSE_MOTION };
        e.motion.x = x;
        e.motion.y = y;
        e.motion.which = which;
        return e;
    }

    private static SDL_Event Finger(SDL_EventType type, ulong finger, float x, float y)
    {
        var e = new SDL_Event { type = (uint)type };
        e.tfinger.touchID = (SDL_TouchID)42;
        e.tfinger.fingerID = (SDL_FingerID)finger;
        e.tfinger.x = x;
        e.tfinger.y = y;
        return e;
    }

    private void Dispatch(SDL_Event e) => SdlEvents.Dispatch(e, input, out _);

    private static void Dispatch(InputTranslator translator, SDL_Event e) => SdlEvents.Dispatch(e, translator, out _);
}
