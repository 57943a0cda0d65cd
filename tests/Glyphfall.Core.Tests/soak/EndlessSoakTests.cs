using System.Diagnostics;
using Glyphfall.Tests.State;

namespace Glyphfall.Tests.Soak;

/// <summary>
/// The bots play on from the last hand-made level into the generated packs of each shipped
/// language, each level reached by the completion panel's Next: the pointer bot levels 121–420, the
/// keys-only bot a shorter stretch (typing every word costs several times the frames of a drag).
/// </summary>
[Trait("Category", "Long")]
public sealed class EndlessSoakTests(ITestOutputHelper output)
{
    private const int HandMade = 120;

    public static TheoryData<string> Languages => ["en", "de", "fr"];

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_level_bot_plays_generated_levels_121_to_420_with_no_error(string language) => Play(language, keys: false, last: 420);

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_keys_bot_plays_generated_levels_121_to_240_with_no_error(string language) => Play(language, keys: true, last: 240);

    private void Play(string language, bool keys, int last)
    {
        var watch = Stopwatch.StartNew();
        var files = new MemoryDataFiles();
        using var run = MainRun.Start(null, rt =>
        {
            rt.DataFiles = files;
            rt.Backends.WordMaterials = new GivenMaterials(rt, GivenMaterials.Shipped);
        });
        run.UseLanguage(language);
        run.Run(0.5);
        var scene = run.Scene;
        var game = scene.Game;
        run.Complete([.. Enumerable.Range(1, HandMade - 1)]);
        run.GoHome();

        var pointer = new LevelBot(run.Runtime, scene.LevelScreen, scene.QuestionScreen);
        var typist = new KeyBot(run.Runtime, scene.LevelScreen, scene.QuestionScreen);
        if (keys)
        {
            typist.Enter();
        }
        else
        {
            run.Tap(run.Home.PlayButton);
        }

        var pictures = 0;
        for (var number = HandMade; number <= last; number++)
        {
            var level = keys ? typist.ActiveLevel : pointer.ActiveLevel;
            Assert.Equal(number, level?.LevelNumber);
            Assert.Equal(number > HandMade ? number - HandMade - 1 : null, level!.EndlessIndex);
            pictures += level is Glyphfall.Content.LevelQuestionData ? 1 : 0;
            if (keys)
            {
                typist.PlayCurrentLevel();
            }
            else
            {
                pointer.PlayCurrentLevel();
            }

            Assert.True(run.Errors.Count == 0, $"level {number}: {string.Join(Environment.NewLine, run.Errors)}");
            if (number < last)
            {
                if (keys)
                {
                    typist.Continue();
                }
                else
                {
                    pointer.Continue();
                }
            }
        }

        Assert.Equal(last, game.CompletedLevels.Count);
        Assert.True(pictures > 0, "no picture level was played");
        output.WriteLine($"{language}, {(keys ? "keys" : "pointer")}: levels {HandMade}–{last} ({pictures} pictures) in {watch.Elapsed.TotalSeconds:0.0} s");
    }
}
