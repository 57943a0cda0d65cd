using System.Globalization;
using System.Text;
using Quillmoth;

namespace Glyphfall.Desktop.Tests.Window;

/// <summary>What the game's save file says about one language, read as a player's folder holds it.</summary>
internal sealed class SaveView
{
    private readonly JSONNode language;

    private SaveView(JSONNode root, JSONNode language)
    {
        Root = root;
        this.language = language;
    }

    public JSONNode Root { get; }

    public IReadOnlyList<int> CompletedLevels => [.. language["completed_levels"].Children.Select(n => n.AsInt)];

    public int Coins => Root["game_manager"]["num_coins"].AsInt;

    /// <summary>The hints held, by hint id ("letter", "tile", "shuffle").</summary>
    public IReadOnlyDictionary<string, int> Hints =>
        language["hint_amounts"].Children.ToDictionary(n => n["key"].Value, n => n["value"].AsInt, StringComparer.Ordinal);

    /// <summary>The day of the last daily gift, "yyyyMMdd" (UTC), or "" when none is recorded.</summary>
    public string GiftDay => Root["daily_gift_manager"]["timestamp"].Value;

    /// <summary>The last roulette spin as recorded with its charge, or null when the save holds none.</summary>
    public SpinView? Spin => Root["roulette_spin"] is JSONObject spin && spin.HasKey("sector")
        ? new SpinView(spin["price"].AsInt, spin["sector"].AsInt, spin["kind"].Value, spin["amount"].AsInt, spin["claimed"].AsBool)
        : null;

    /// <summary>The save in <paramref name="dataDir"/>, or null while there is none (or it is being replaced).</summary>
    public static SaveView? Read(string dataDir, string languageName = "en")
    {
        string text;
        try
        {
            text = Encoding.UTF8.GetString(File.ReadAllBytes(Path.Combine(dataDir, "save.json")));
        }
        catch (IOException)
        {
            return null;
        }

        var root = JSON.ParseDocument(text);
        var languages = Unquote(root["game_manager"]["etc_languages"]);
        return new SaveView(root, Unquote(languages[languageName]));
    }

    /// <summary>The saved progress of level <paramref name="number"/>, or null when none is kept.</summary>
    public LevelView? Level(int number)
    {
        var entry = language["level_save_data"].Children.FirstOrDefault(e => e["level_number"].AsInt == number);
        return entry is null ? null : new LevelView(entry);
    }

    // The language map and its entries may be stored as JSON text inside a string.
    private static JSONNode Unquote(JSONNode node) => node.Tag == JSONNodeType.String ? JSON.Parse(node.Value) : node;
}

/// <summary>A roulette spin as the save holds it: what it cost, where it landed, its prize and whether that was paid.</summary>
internal sealed record SpinView(int Price, int Sector, string Kind, int Amount, bool Claimed);

/// <summary>A word-block level's saved progress: its words, the words found, the board as saved (row 0 at the bottom).</summary>
internal sealed class LevelView(JSONNode entry)
{
    public IReadOnlyList<string> Words => [.. entry["words_in_level"].Children.Select(n => n.Value)];

    public IReadOnlyList<string> Found => entry["found_words"].Value.Split(',', StringSplitOptions.RemoveEmptyEntries);

    public bool HasBoard => entry.HasKey("board_data");

    public int Rows => entry["board_data"]["rows"].AsInt;

    public int Cols => entry["board_data"]["cols"].AsInt;

    /// <summary>The tile at (row, col), "-" for an empty cell.</summary>
    public string Tile(int row, int col) => entry["board_data"]["grid"][row][col].Value;

    /// <summary>A word's characters: letters, and emoji as whole clusters.</summary>
    public static IReadOnlyList<string> Characters(string word)
    {
        var list = new List<string>();
        var e = StringInfo.GetTextElementEnumerator(word);
        while (e.MoveNext())
        {
            list.Add(e.GetTextElement());
        }

        return list;
    }

    /// <summary>A straight run of tiles that spells <paramref name="word"/>, start first, or null when the board has none.</summary>
    public IReadOnlyList<(int Row, int Col)>? RunOf(string word)
    {
        var chars = Characters(word);
        (int, int)[] directions = [(0, 1), (0, -1), (1, 0), (-1, 0)];
        for (var r = 0; r < Rows; r++)
        {
            for (var c = 0; c < Cols; c++)
            {
                foreach (var (dr, dc) in directions)
                {
                    var run = new List<(int, int)>();
                    for (var i = 0; i < chars.Count; i++)
                    {
                        var (rr, cc) = (r + (dr * i), c + (dc * i));
                        if (rr < 0 || cc < 0 || rr >= Rows || cc >= Cols || Tile(rr, cc) != chars[i])
                        {
                            break;
                        }

                        run.Add((rr, cc));
                    }

                    if (run.Count == chars.Count)
                    {
                        return run;
                    }
                }
            }
        }

        return null;
    }
}
