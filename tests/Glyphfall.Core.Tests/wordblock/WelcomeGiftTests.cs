using Glyphfall.Engine;
using Glyphfall.State;
using Glyphfall.Tests.State;
using Glyphfall.UI;
using Glyphfall.WordBlock;

namespace Glyphfall.Tests.WordBlock;

/// <summary>
/// The welcome gift is paid once per save: the save records it with the coins, so losing or damaging
/// the key-value store never pays it again; saves from before the record fall back on the store.
/// </summary>
public sealed class WelcomeGiftTests : IDisposable
{
    private readonly TempDirectory data = new();

    public void Dispose() => data.Dispose();

    private string Prefs => data.File(KeyValueStore.FileName);

    [Theory]
    [InlineData("deleted with its backup")]
    [InlineData("cut in its header")]
    [InlineData("an array")]
    [InlineData("its welcome entry an int of 1e30")]
    public void A_damaged_or_lost_store_does_not_pay_the_greeting_again(string damage)
    {
        GreetAndClose();
        switch (damage)
        {
            case "deleted with its backup":
                File.Delete(Prefs);
                File.Delete(Prefs + ".bak");
                break;
            case "cut in its header":
                File.WriteAllBytes(Prefs, File.ReadAllBytes(Prefs)[..10]);
                break;
            case "an array":
                File.WriteAllText(Prefs, "[]");
                break;
            default:
                var text = File.ReadAllText(Prefs);
                var at = text.IndexOf("\"welcome_popup_show_status\"", StringComparison.Ordinal);
                Assert.True(at >= 0, text);
                var value = text.IndexOf("\"value\": 1", at, StringComparison.Ordinal) + "\"value\": ".Length;
                File.WriteAllText(Prefs, text[..value] + "1e30" + text[(value + 1)..]);
                break;
        }

        Assert.False(PlayAgain(out var coins));
        Assert.Equal(150, coins);
    }

    [Theory]
    [InlineData("paid", false, false, false)]
    [InlineData("not paid", true, false, true)]
    [InlineData("absent", true, false, false)]
    [InlineData("absent", false, false, true)]
    [InlineData("absent", false, true, false)]
    public void The_save_decides_and_a_save_from_before_the_record_falls_back_on_the_store(string record, bool storeFlag, bool levelCompleted, bool greeted)
    {
        GreetAndClose(levelCompleted);
        var save = File.ReadAllText(data.File(SaveManager.FileName));
        Assert.Contains("\"welcome_paid\":true", save, StringComparison.Ordinal);
        save = record switch
        {
            "paid" => save,
            "not paid" => save.Replace("\"welcome_paid\":true", "\"welcome_paid\":false", StringComparison.Ordinal),
            _ => save.Replace(",\"welcome_paid\":true", string.Empty, StringComparison.Ordinal),
        };
        File.WriteAllText(data.File(SaveManager.FileName), save);
        File.Delete(data.File(SaveManager.FileName + ".bak"));
        if (!storeFlag)
        {
            File.Delete(Prefs);
            File.Delete(Prefs + ".bak");
        }

        Assert.Equal(greeted, PlayAgain(out var coins));
        Assert.Equal(greeted ? 200 : 150, coins);

        // Whichever way it was decided, the save now holds the record.
        Assert.Contains("\"welcome_paid\":true", File.ReadAllText(data.File(SaveManager.FileName)), StringComparison.Ordinal);
    }

    private void GreetAndClose(bool completeLevel = false)
    {
        using var run = MainRun.Start(data.Path, keepWelcome: true);
        var scene = run.Scene;
        Assert.Equal([scene.Welcome], scene.Popups.activePopups);
        run.Tap(scene.Welcome.CloseButton!);
        Assert.Equal(150, scene.Game.NumCoins);
        if (completeLevel)
        {
            run.Complete(1);
        }

        run.Run(2);
    }

    // A later start: home, then Play. Whether the greeting came (closed, if so), and the coins after it.
    private bool PlayAgain(out int coins)
    {
        using var run = MainRun.Start(data.Path, keepWelcome: true);
        run.Tap(run.Home.PlayButton);
        Assert.Equal(GameIds.GameScreenId, run.Scene.Screens.CurrentScreenId);
        var greeted = run.Scene.Popups.activePopups.Contains(run.Scene.Welcome);
        if (greeted)
        {
            run.Tap(run.Scene.Welcome.CloseButton!);
        }

        coins = run.Scene.Game.NumCoins;
        return greeted;
    }
}
