namespace Glyphfall.Engine;

/// <summary>The keys the game can tell apart. Letters and digits by the label on the key, not its place.</summary>
public enum KeyCode
{
    Other = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Left, Right, Up, Down,
    Enter, Space, Tab, Backspace, Delete, Escape,
    Home, End, PageUp, PageDown,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>One key press. A handler that acts on it sets <see cref="Handled"/> so the default meaning is skipped.</summary>
public sealed class KeyEventArgs
{
    public KeyEventArgs(KeyCode key, bool shift = false, bool ctrl = false, bool alt = false, bool repeat = false)
    {
        Key = key;
        Shift = shift;
        Ctrl = ctrl;
        Alt = alt;
        Repeat = repeat;
    }

    public KeyCode Key { get; }

    public bool Shift { get; }

    public bool Ctrl { get; }

    public bool Alt { get; }

    /// <summary>The key is held and the system repeats it.</summary>
    public bool Repeat { get; }

    public bool Handled { get; set; }

    public bool IsLetter => Key is >= KeyCode.A and <= KeyCode.Z;

    /// <summary>The name the scenes' shortcuts use: "L", "F1"; empty for keys without a shortcut name.</summary>
    public string ShortcutName => Key switch
    {
        >= KeyCode.A and <= KeyCode.Z => ((char)('A' + (Key - KeyCode.A))).ToString(),
        >= KeyCode.F1 and <= KeyCode.F12 => "F" + (Key - KeyCode.F1 + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => string.Empty,
    };
}
