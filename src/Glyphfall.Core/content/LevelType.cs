namespace Glyphfall.Content;

public enum LevelType
{
    Emoji = 0,
    Question = 1,
}
