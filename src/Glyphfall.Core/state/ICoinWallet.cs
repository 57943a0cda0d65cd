namespace Glyphfall.State;

/// <summary>The player's coins, as the theme shop needs them.</summary>
public interface ICoinWallet
{
    int NumCoins { get; }

    /// <summary>Adds (or, negative, takes) coins; <paramref name="place"/> says where, for the analytics.</summary>
    void AddCoins(int amount, string place);
}
