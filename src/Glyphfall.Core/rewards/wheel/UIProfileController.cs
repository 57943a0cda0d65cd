using System.Numerics;
using Glyphfall.Engine;
using Glyphfall.UI;

namespace FortuneWheel;

/// <summary>
/// The wheel's counters as a row of chips: one for each reward kind the wheel's sectors hold. Gold
/// has none of its own when <see cref="goldShownElsewhere"/> is set: the screen's coin counter shows
/// the player's coins, and a second, differently timed gold number beside it reads as a fault.
/// </summary>
public sealed class UIProfileController : HorizontalLayout
{
    private static readonly string[] Glyphs = ["🪙", "⚡", "❤️", "💵", "💎", "🔷", "🔶", "🟣"];

    public bool goldShownElsewhere = true;

    private readonly GameController wheel;
    private readonly List<Node> chips = [];

    public UIProfileController(GameController wheel)
        : base("profile")
    {
        ArgumentNullException.ThrowIfNull(wheel);
        this.wheel = wheel;
        Spacing = 24f;
        for (var i = 0; i < GameController.CounterKinds.Count; i++)
        {
            var chip = Widgets.Card("chip_" + GameController.CounterKeys[i], new Vector2(260, 80), 40f);
            var icon = new TextElement("icon", Glyphs[i]) { FontSize = 44 };
            icon.Place(new Vector2(0, 0.5f), new Vector2(70, 70), new Vector2(50, 0));
            chip.AddChild(icon);
            var text = wheel.counterTexts[i];
            text.Align = TextAlign.Left;
            text.Stretch(left: 95, right: 20);
            chip.AddChild(text);
            chips.Add(AddChild(chip));
        }
    }

    /// <summary>The chips, in the wheel's counter order.</summary>
    public IReadOnlyList<Node> Elements => chips;

    /// <summary>Shows the chip of every kind on the wheel and hides the rest.</summary>
    public void Refresh()
    {
        for (var i = 0; i < chips.Count; i++)
        {
            var kind = GameController.CounterKinds[i];
            chips[i].Active = wheel.PiecesOfWheel.Exists(p => p.rewardCategory == kind) && !(goldShownElsewhere && kind == RewardEnum.Gold);
        }
    }
}
