using Glyphfall.Engine;

namespace Glyphfall.Services;

internal static class Handlers
{
    /// <summary>
    /// Runs a game callback; a throwing one is logged so it cannot take down the frame or keep the
    /// other subscribers from hearing the same change.
    /// </summary>
    public static void Invoke(Log log, string tag, string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.Error($"[{tag}] {what} failed: {e.GetType().Name}: {e.Message}");
        }
    }
}
