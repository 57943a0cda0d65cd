using Glyphfall.Content;

namespace Glyphfall.Board.Endless;

/// <summary>
/// How hard endless level n is, continuing the hand-made packs. Their last pack lists 7–7.5 words a
/// level of 3 to 8 tiles (6.2 on average), a fifth of them rebus words (the eight packs together:
/// 15 %), and every pack holds 4 picture levels among its 15. The endless packs start there, grow a
/// word and a tile slowly over the first thousand levels, and open each pack and its middle with a
/// breather: fewer, shorter words.
/// </summary>
internal readonly record struct Curve(LevelType Kind, int Words, int MinLength, int MaxLength, double RebusShare, bool Breather)
{
    public static Curve At(int n)
    {
        var inPack = n % EndlessLevels.PackSize;
        var kind = inPack is 2 or 6 or 9 or 12 ? LevelType.Question : LevelType.Emoji;
        var breather = inPack is 0 or 7;
        var words = Math.Min(9, 7 + (n / 400));
        var maxLength = Math.Min(MaterialIndex.MaxLength, 8 + (n / 1000));
        var minLength = n < 300 ? 3 : 4;
        if (breather)
        {
            return new Curve(kind, 4, 3, 6, 0.25, true);
        }

        return new Curve(kind, words, minLength, maxLength, 0.2, false);
    }
}
