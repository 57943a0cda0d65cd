using Glyphfall.Engine;
using Glyphfall.UI;

namespace Glyphfall.Grid;

/// <summary>
/// Number keys for a level screen's hint row: 1, 2, 3 press the buttons from left to right. Digits,
/// because letters spell words on every level screen. Keys count only while the screen is the current
/// one, not sliding, and no popup is open, as a tap would.
/// </summary>
public sealed class HintShortcuts : Node
{
    private readonly Screen screen;
    private readonly HintButton[] buttons;
    private Stage? listeningTo;

    public HintShortcuts(Screen screen, params HintButton[] buttons)
        : base("hint_shortcuts")
    {
        this.screen = screen ?? throw new ArgumentNullException(nameof(screen));
        this.buttons = buttons ?? throw new ArgumentNullException(nameof(buttons));
        for (var i = 0; i < buttons.Length && i < 9; i++)
        {
            buttons[i].ShortcutKey = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    protected internal override void OnEnable()
    {
        listeningTo = Stage;
        if (listeningTo is not null)
        {
            listeningTo.Input.KeyDown += OnKey;
        }
    }

    protected internal override void OnDisable()
    {
        if (listeningTo is not null)
        {
            listeningTo.Input.KeyDown -= OnKey;
            listeningTo = null;
        }
    }

    private void OnKey(KeyEventArgs e)
    {
        if (e.Handled || e.Repeat || e.Ctrl || e.Alt || e.Key is < KeyCode.D1 or > KeyCode.D9)
        {
            return;
        }

        var index = e.Key - KeyCode.D1;
        if (index >= buttons.Length || !Listening())
        {
            return;
        }

        e.Handled = true;
        if (buttons[index].IsInteractive && buttons[index].ActiveInHierarchy)
        {
            buttons[index].Click();
        }
    }

    private bool Listening()
    {
        if (!TryFind<ScreenManager>(out var screens) || !ReferenceEquals(screens.CurrentScreen, screen) || screens.IsAnimating)
        {
            return false;
        }

        return !TryFind<PopupManager>(out var popups) || popups.activePopups.Count == 0;
    }
}
