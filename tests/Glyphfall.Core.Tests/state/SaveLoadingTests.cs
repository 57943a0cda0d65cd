using System.Text;
using Glyphfall.Content;
using Quillmoth;

namespace Glyphfall.Tests.State;

/// <summary>A save the game cannot read whole is kept aside untouched, the backup is read, and the backup survives.</summary>
public sealed class SaveLoadingTests : IDisposable
{
    // HeadlessDevice's wall clock: 2026-01-01T00:00:00Z.
    private const string CorruptName = "save.json.corrupt-20260101T000000Z";

    private readonly TempDirectory dir = new();

    public void Dispose() => dir.Dispose();

    public static TheoryData<string, string> Unusable => new()
    {
        { "{", "The text ends before its outermost object or array is closed" },
        { "{{{not json", "The text ends before its outermost object or array is closed" },
        { "{\"game_manager\":{\"num_coins\":152}", "The text ends before its outermost object or array is closed" },
        { "{\"game_manager\":{\"num_coins\":152}}garbage", "There is text before or after the outermost object or array" },
        { "{\"game_manager\":{\"num_coins\":152}}{\"x\":{}}", "There is text before or after the outermost object or array" },
        { "{\"game_manager\":[1,2,3]}", "the block \"game_manager\" is a list instead of an object" },
        { "{\"sound_manager\":true,\"game_manager\":{\"num_coins\":152}}", "the block \"sound_manager\" is true or false instead of an object" },
        { "{\"game_manager\":{\"etc_languages\":[1],\"num_coins\":152}}", "\"etc_languages\" is a list instead of an object" },
        { "{\"game_manager\":{\"num_coins\":[152]}}", "\"num_coins\" is a list instead of a number" },
        { "{\"game_manager\":{\"etc_languages\":{\"en\":{\"completed_levels\":{\"a\":1}}},\"num_coins\":152}}", "\"completed_levels\" of language \"en\" is an object instead of a list" },
        { "{\"game_manager\":{\"etc_languages\":{\"en\":{\"level_save_data\":5}},\"num_coins\":152}}", "\"level_save_data\" of language \"en\" is a number instead of a list" },
        { "{\"game_manager\":{\"etc_languages\":{\"en\":\"[1,2]\"},\"num_coins\":152}}", "the progress of language \"en\" is a list instead of an object" },
        { "{\"game_manager\":{\"deep\":" + new string('[', 200_000) + new string(']', 200_000) + "}}", "it nests deeper than 64 levels" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void An_unusable_save_is_kept_aside_byte_for_byte_the_backup_is_read_and_it_outlives_the_next_save(string contents, string problem)
    {
        var backup = GoodSave(coins: 40, completed: [1, 2]);
        File.WriteAllText(dir.File("save.json"), contents);
        File.WriteAllBytes(dir.File("save.json.bak"), backup);

        using (var run = GameWorld.Start(dir.Path, "en", Packs.Standard()))
        {
            Assert.False(run.Game.IsFirstGame);
            Assert.Equal(40, run.Game.NumCoins);
            Assert.Equal([1, 2], run.Game.CompletedLevels);
            var error = Assert.Single(run.Errors);
            Assert.StartsWith("[SaveManager] save.json is unusable: ", error, StringComparison.Ordinal);
            Assert.Contains(problem, error, StringComparison.Ordinal);
            Assert.EndsWith("moved it to " + CorruptName, error, StringComparison.Ordinal);
            run.Game.Wallet.Restore(41);
            Assert.True(run.SaveManager.Save());

            // The first save after the failed load leaves the backup as it was.
            Assert.Equal(backup, File.ReadAllBytes(dir.File("save.json.bak")));
            Assert.Equal(41, JSON.Parse(File.ReadAllText(dir.File("save.json")))["game_manager"]["num_coins"].AsInt);
        }

        Assert.Equal(Encoding.UTF8.GetBytes(contents), File.ReadAllBytes(dir.File(CorruptName)));

        // Only a save made from what was read may rotate it away.
        Assert.Equal(41, JSON.Parse(File.ReadAllText(dir.File("save.json.bak")))["game_manager"]["num_coins"].AsInt);
    }

    public static TheoryData<string, byte[]> Undecodable => new()
    {
        // "é" without its lead byte: a lone continuation byte.
        { "it is not UTF-8 text", Encoding.UTF8.GetBytes("{\"game_manager\":{\"num_coins\":152,\"name\":\"Caf\u00e9\"}}").Where(b => b != 0xC3).ToArray() },
        { "A \\u escape leaves half a surrogate pair", Encoding.UTF8.GetBytes("{\"game_manager\":{\"num_coins\":152,\"name\":\"\\ud800Pets\"}}") },
    };

    [Theory]
    [MemberData(nameof(Undecodable))]
    public void A_save_whose_text_cannot_be_decoded_is_kept_aside_and_the_backup_is_read(string problem, byte[] contents)
    {
        File.WriteAllBytes(dir.File("save.json"), contents);
        File.WriteAllBytes(dir.File("save.json.bak"), GoodSave(coins: 40, completed: [1]));

        using (var run = GameWorld.Start(dir.Path, "en", Packs.Standard()))
        {
            Assert.Equal(40, run.Game.NumCoins);
            Assert.Contains(problem, Assert.Single(run.Errors), StringComparison.Ordinal);
        }

        Assert.Equal(contents, File.ReadAllBytes(dir.File(CorruptName)));
    }

    [Fact]
    public void A_save_with_a_byte_order_mark_reads_as_without()
    {
        File.WriteAllBytes(dir.File("save.json"), [0xEF, 0xBB, 0xBF, .. GoodSave(coins: 40, completed: [1, 3])]);

        using var run = GameWorld.Start(dir.Path, "en", Packs.Standard());

        Assert.Equal(40, run.Game.NumCoins);
        Assert.Equal([1, 3], run.Game.CompletedLevels);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void Without_a_backup_an_unusable_save_starts_a_new_game_and_stays_aside()
    {
        const string contents = "{\"game_manager\":[1,2,3]}";
        File.WriteAllText(dir.File("save.json"), contents);

        using (var run = GameWorld.Start(dir.Path, "en", Packs.Standard()))
        {
            Assert.True(run.Game.IsFirstGame);
            Assert.Equal(100, run.Game.NumCoins);
        }

        Assert.Equal(contents, File.ReadAllText(dir.File(CorruptName)));
        Assert.DoesNotContain("save.json.bak", dir.FileNames);
    }

    [Fact]
    public void Every_cut_of_a_real_save_is_refused_whole_and_the_game_goes_on_from_the_backup()
    {
        // Two runs, so that the language map is in the text form that later runs write.
        using (var run = GameWorld.Start(dir.Path, "en", Packs.Standard()))
        {
            run.Runtime.Tick(0.016);
            run.Game.LevelCompleted(run.Game.LevelDatas[0][0]);
            run.Game.GetEmotionLevelSaveData((LevelEmotionData)run.Game.LevelDatas[0][2]).foundLevelWords.Add(Words.Of("D;O;G"));
            run.Game.Wallet.Restore(73);
        }

        using (var run = GameWorld.Start(dir.Path, "en", Packs.Standard()))
        {
            run.Game.LevelCompleted(run.Game.LevelDatas[0][1]);
            run.Game.Wallet.Restore(152);
        }

        var full = File.ReadAllBytes(dir.File("save.json"));
        var backup = File.ReadAllBytes(dir.File("save.json.bak"));
        Assert.Contains("\"num_coins\":73", Encoding.UTF8.GetString(backup), StringComparison.Ordinal);
        var lost = new List<int>();
        for (var cut = 0; cut < full.Length; cut++)
        {
            foreach (var name in dir.FileNames)
            {
                File.Delete(dir.File(name));
            }

            File.WriteAllBytes(dir.File("save.json"), full[..cut]);
            File.WriteAllBytes(dir.File("save.json.bak"), backup);
            using (var run = GameWorld.Start(dir.Path, "en", Packs.Standard()))
            {
                if (run.Game.NumCoins != 73 || !run.Game.CompletedLevels.SequenceEqual([1]) || !run.Errors.Any())
                {
                    lost.Add(cut);
                }
            }

            if (!File.Exists(dir.File(CorruptName))
                || !File.ReadAllBytes(dir.File(CorruptName)).AsSpan().SequenceEqual(full.AsSpan(0, cut))
                || !File.ReadAllBytes(dir.File("save.json.bak")).AsSpan().SequenceEqual(backup))
            {
                lost.Add(cut);
            }
        }

        // The cut points where the game lost the backup's progress, the cut file or the backup.
        Assert.Empty(lost);
    }

    private static byte[] GoodSave(int coins, int[] completed) => Encoding.UTF8.GetBytes(
        "{\"game_manager\":{\"etc_languages\":{\"en\":{\"completed_levels\":[" + string.Join(',', completed)
        + "],\"hint_amounts\":[],\"level_save_data\":[],\"total_levels_amount\":6}},\"num_coins\":" + coins
        + ",\"num_levels_till_next_ad\":1,\"extra_letters\":0}}");
}
