using Glyphfall.Engine;
using Glyphfall.State;

namespace Glyphfall.UI;

/// <summary>
/// Tells the player, once, that the save file was refused (<see cref="SaveRefusals"/>), with the
/// "save_refused" popup of the scene's popup manager. A refusal while no scene could show it (the
/// way out of a scene) is told by the next scene's notice when it starts.
/// </summary>
public sealed class SaveRefusalNotice : Node
{
    private SaveRefusals? refusals;

    public SaveRefusalNotice(string name = "save_refusal_notice")
        : base(name)
    {
    }

    protected internal override void Start()
    {
        refusals = SaveRefusals.For(Runtime);
        refusals.Raised += Tell;
        Tell();
    }

    protected internal override void OnDestroy()
    {
        if (refusals is not null)
        {
            refusals.Raised -= Tell;
            refusals = null;
        }
    }

    private void Tell()
    {
        if (refusals is null || refusals.Untold == SaveRefusal.None || Find<PopupManager>() is not { } popups)
        {
            return;
        }

        var refusal = refusals.Take();
        Runtime.Log.Info($"[SaveManager] Telling the player that progress cannot be saved ({refusal})");
        popups.Show(GameIds.SaveRefusedPopupId, [refusal]);
    }
}
