using Glyphfall.Engine;

namespace Glyphfall.Question;

/// <summary>
/// Which answers have paid their reward. The flag lives in the key-value store, outside the save
/// file, so an answer pays once across levels, packs, languages and a deleted save. Flags carry a
/// prefix so that an answer can never collide with the store's other keys ("user_language", …);
/// flags written before the prefix, under the bare answer, still count, but only as the int 1 they
/// were written as, so another value under such a key is never taken for one.
/// </summary>
public static class AnswerRewards
{
    public const string KeyPrefix = "answer_reward:";

    public static string Key(string realCorrectWord) => KeyPrefix + realCorrectWord;

    public static bool IsPaid(KeyValueStore store, string realCorrectWord)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(realCorrectWord);
        return store.HasKey(Key(realCorrectWord))
            || (store.KindOf(realCorrectWord) == StoredValueKind.Int && store.GetInt(realCorrectWord) == 1);
    }

    /// <summary>Records the answer as paid; true when it had not been paid before.</summary>
    public static bool TryClaim(KeyValueStore store, string realCorrectWord)
    {
        if (IsPaid(store, realCorrectWord))
        {
            return false;
        }

        store.SetInt(Key(realCorrectWord), 1);
        return true;
    }
}
