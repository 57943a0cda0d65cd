namespace Glyphfall.Content;

/// <summary>One kind of hint in the game's configuration.</summary>
public sealed class HintInfo
{
    /// <summary>"shuffle", "letter" or "tile".</summary>
    public string id = string.Empty;

    /// <summary>Free uses a new player has.</summary>
    public int startAmount;

    /// <summary>Coins for one use when none is left.</summary>
    public int cost;
}
