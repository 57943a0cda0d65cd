namespace Glyphfall.State;

/// <summary>
/// What a phone calls the application pause: the player leaves the game (the window is minimised or
/// loses the focus, or the game closes) or comes back. Leaving saves, so a game killed meanwhile
/// loses nothing. The host's one door into the game state: it knows no component behind it.
/// </summary>
public static class ApplicationPause
{
    /// <summary>Tells the current scene's game state and save manager, when the scene has them.</summary>
    public static void Notify(bool paused)
    {
        // The game state first: its pause save refreshes the progress the save manager then writes.
        if (GameManager.TryGetInstance(out var game))
        {
            game.OnApplicationPause(paused);
        }

        if (SaveManager.TryGetInstance(out var saves))
        {
            saves.OnApplicationPause(paused);
        }
    }
}
