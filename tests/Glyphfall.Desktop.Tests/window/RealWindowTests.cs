using System.Text;

namespace Glyphfall.Desktop.Tests.Window;

/// <summary>
/// The real program in a virtual X display, played by keys and mouse through the X server on every
/// present path (OpenGL is Mesa's software one under Xvfb), its results read from the data folder. These are the only tests that see what the
/// real host does with typed text, window events and pointer positions.
/// </summary>
[Trait("Category", "Long")]
[Collection(SdlCollection.Name)]
public sealed class RealWindowTests : IDisposable
{
    private static readonly TimeSpan WordPatience = TimeSpan.FromSeconds(4);

    private readonly TempDirectory folder = new();

    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData("surface")]
    [InlineData("renderer")]
    [InlineData("gl")]
    public void A_fresh_game_is_greeted_and_level_1_is_solved_by_typing(string present)
    {
        using var game = WindowGame.Start(Data, present);
        game.WaitFor(() => game.Save?.Level(1)?.HasBoard == true, "level 1's board in the first save");
        var coins = game.Save!.Coins;

        // Return presses the welcome popup's OK, which pays its coins.
        game.PressUntil("Return", () => game.Save?.Coins > coins, "the welcome popup's coins after Return");

        SolveWordLevel(game, 1, word =>
        {
            game.Type(Typed(word));
            game.Keys("Return");
        });
        Assert.DoesNotContain("error:", game.Process.Errors, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("surface")]
    [InlineData("renderer")]
    [InlineData("gl")]
    public void A_picture_level_is_answered_by_typing(string present)
    {
        PrepareSave(completed: [1, 2, 3]);
        using var game = WindowGame.Start(Data, present);

        // Play is where the home screen's keys start.
        game.PressUntil("Return", () => game.LevelStarted(4), "level 4 after Return on the home screen");
        game.Type("cat");

        game.WaitFor(() => game.Completed(4), "picture level 4 recorded as completed after typing C, A, T");
    }

    [Theory]
    [InlineData("surface")]
    [InlineData("renderer")]
    [InlineData("gl")]
    public void A_word_level_is_solved_with_the_board_cursor(string present)
    {
        PrepareSave(completed: [1]);
        using var game = WindowGame.Start(Data, present);
        game.PressUntil("Return", () => game.LevelStarted(2), "level 2 after Return on the home screen");

        SolveWordLevel(game, 2, word =>
        {
            var level = game.Save!.Level(2)!;
            var run = level.RunOf(word)!;

            // To the bottom-left tile (row 0 is always full), over to the run's start, then along it.
            var keys = new List<string>();
            keys.AddRange(Enumerable.Repeat("Down", level.Rows));
            keys.AddRange(Enumerable.Repeat("Left", level.Cols));
            keys.AddRange(Enumerable.Repeat("Right", run[0].Col));
            keys.AddRange(Enumerable.Repeat("Up", run[0].Row));
            keys.Add("space");
            var (dr, dc) = (run[^1].Row - run[0].Row, run[^1].Col - run[0].Col);
            var step = dr > 0 ? "Up" : dr < 0 ? "Down" : dc > 0 ? "Right" : "Left";
            keys.AddRange(Enumerable.Repeat(step, run.Count - 1));
            keys.Add("Return");
            game.Keys([.. keys]);
        });
    }

    [Theory]
    [InlineData("surface")]
    [InlineData("renderer")]
    [InlineData("gl")]
    public void A_word_level_is_solved_by_mouse_drags_before_and_after_a_resize(string present)
    {
        PrepareSave(completed: [1]);
        using var game = WindowGame.Start(Data, present);
        game.PressUntil("Return", () => game.LevelStarted(2), "level 2 after Return on the home screen");
        var resized = false;

        SolveWordLevel(game, 2, word =>
        {
            // After the first word the window changes shape: the board is letterboxed and smaller.
            if (game.Save!.Level(2)!.Found.Count > 0 && !resized)
            {
                game.Resize(800, 700);
                resized = true;
            }

            var (level, picture) = game.Board(2);
            var run = level.RunOf(word);
            if (run is not null)
            {
                game.Drag([.. run.Select(cell => picture.Centre(cell.Row, cell.Col))]);
            }
        });
        Assert.True(resized, "the level ended before the window was resized");
    }

    [Theory]
    [InlineData("surface")]
    [InlineData("renderer")]
    [InlineData("gl")]
    public void In_a_landscape_window_the_board_is_drawn_larger_and_a_word_level_is_solved_by_mouse_drags(string present)
    {
        PrepareSave(completed: [1]);
        using var game = WindowGame.Start(Data, present);
        game.PressUntil("Return", () => game.LevelStarted(2), "level 2 after Return on the home screen");
        var (level, tall) = game.Board(2);

        // A landscape window gets a layout of its own, not the portrait column between bars. It
        // goes to the corner first: all of it must be on the virtual screen to be read back.
        game.XDo("windowmove", "--sync", game.Window.ToString(System.Globalization.CultureInfo.InvariantCulture), "0", "0");
        game.Resize(1280, 720);
        game.WaitFor(
            () => BoardPicture.Find(game.Capture(), level)?.Pitch >= tall.Pitch * 1.1f,
            $"the board drawn larger at 1280x720 than the {tall.Pitch:F0} px between tiles at 540x960");

        SolveWordLevel(game, 2, word =>
        {
            var (level, picture) = game.Board(2);
            var run = level.RunOf(word);
            if (run is not null)
            {
                game.Drag([.. run.Select(cell => picture.Centre(cell.Row, cell.Col))]);
            }
        });
    }

    [Theory]
    [InlineData("surface")]
    [InlineData("renderer")]
    [InlineData("gl")]
    public void Tab_and_Return_reach_the_pack_list_and_Escape_comes_back(string present)
    {
        PrepareSave(completed: [1, 2, 3]);
        using var game = WindowGame.Start(Data, present);
        game.WaitFor(() => Shown(game, "main") == 1, "the home screen");
        game.WaitForStillPicture();

        // The first Tab shows the ring on Play; then Themes, the language, Packs.
        game.Keys("Tab", "Tab", "Tab", "Tab", "Return");
        game.WaitFor(() => Shown(game, "packs") == 1, "the pack list after Tab ×4 and Return");
        game.Keys("Escape");
        game.WaitFor(() => Shown(game, "main") == 2, "the home screen again after Escape");
    }

    [Fact]
    public void Escape_on_the_home_screen_asks_before_quitting_and_Return_confirms()
    {
        PrepareSave(completed: [1, 2, 3]);
        using var game = WindowGame.Start(Data, "surface");
        game.WaitFor(() => Shown(game, "main") == 1, "the home screen");
        game.WaitForStillPicture();
        var home = game.Capture().Pixels;

        // The first Escape asks (the picture changes and the game runs on); a second one takes the
        // question back, so Return is Play again.
        game.Keys("Escape");
        game.WaitForStillPicture();
        Assert.False(game.Process.HasExited, $"the game quit on Escape without asking; log:\n{game.Process.Errors}");
        Assert.False(game.Capture().Pixels.AsSpan().SequenceEqual(home), "Escape on the home screen showed nothing");
        game.Keys("Escape");
        game.WaitForStillPicture();
        game.Keys("Return");
        game.WaitFor(() => game.LevelStarted(4), "level 4 after Escape twice and Return on the home screen");

        game.Keys("Escape");
        game.WaitFor(() => Shown(game, "main") == 2, "the home screen again after Escape on the level");
        game.WaitForStillPicture();
        game.Keys("Escape");
        game.WaitForStillPicture();
        game.Keys("Return");
        game.Process.WaitForExit(WindowGame.Patience);
        Assert.True(game.Process.ExitCode == 0, $"exit code {game.Process.ExitCode}; log:\n{game.Process.Errors}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_house_interstitial_shows_between_levels_only_when_the_setting_turns_them_on(bool on)
    {
        // Twenty levels done and the advert count run out; the shipped content but no gap in time.
        Directory.CreateDirectory(Data);
        var done = string.Join(',', Enumerable.Range(1, 20));
        File.WriteAllText(Path.Combine(Data, "save.json"), "{\"game_manager\":{\"etc_languages\":{\"en\":{\"completed_levels\":[" + done + "],\"hint_amounts\":[],\"level_save_data\":[]}},\"num_coins\":150,\"num_levels_till_next_ad\":-1,\"welcome_paid\":true}}");
        File.WriteAllText(Path.Combine(Data, "prefs.json"), """{"format":1,"entries":{"welcome_popup_show_status":{"type":"int","value":1},"tutorial_handler":{"type":"int","value":1}}}""");
        var content = ContentWith("tuning.json", tuning => tuning.Replace("\"timeBetweenAds\": 300", "\"timeBetweenAds\": 0", StringComparison.Ordinal));

        string[] adverts = ["--content", content, "--advert-fill-rate", "1", "--advert-load-delay", "0", .. on ? (string[])["--interstitials", "on"] : []];
        using var game = WindowGame.Start(Data, "surface", adverts);
        game.WaitFor(() => Shown(game, "main") == 1, "the home screen");
        game.WaitForStillPicture();

        // Play: the level starts behind the advert, if there is one.
        game.PressUntil("Return", () => game.LevelStarted(21), "level 21 after Return on the home screen");
        const string shown = "[Advertising] Showing a house interstitial advert";
        if (on)
        {
            game.WaitFor(() => game.Process.Errors.Contains(shown, StringComparison.Ordinal), "the interstitial");
            game.WaitFor(() => game.Events.Any(e => e["event"].Value == "ad_impression"), "the advert's impression in the analytics");
        }
        else
        {
            Assert.DoesNotContain(shown, game.Process.Errors, StringComparison.Ordinal);
            Assert.Contains("[Advertising] Interstitials are off", game.Process.Errors, StringComparison.Ordinal);
            Assert.DoesNotContain(game.Events, e => e["event"].Value == "ad_impression");
        }
    }

    [Fact]
    public void Closed_by_the_window_manager_the_game_saves_and_exits_cleanly()
    {
        using var game = WindowGame.Start(Data, "surface");
        game.WaitFor(() => game.Save?.Level(1)?.HasBoard == true, "level 1's board in the first save");
        var coins = game.Save!.Coins;
        game.PressUntil("Return", () => game.Save?.Coins > coins, "the welcome popup's coins after Return");

        game.RequestClose();
        game.Process.WaitForExit(WindowGame.Patience);

        Assert.True(game.Process.ExitCode == 0, $"exit code {game.Process.ExitCode}; log:\n{game.Process.Errors}");
        Assert.True(SaveView.Read(Data)!.Coins > coins, "the welcome coins were not kept");

        // The key-value store is written on the way out: the greeting is remembered.
        Assert.Contains("welcome_popup_show_status", File.ReadAllText(Path.Combine(Data, "prefs.json")), StringComparison.Ordinal);
    }

    [Fact]
    public void Losing_the_focus_saves_and_typing_works_again_when_it_comes_back()
    {
        PrepareSave(completed: [1]);
        using var game = WindowGame.Start(Data, "surface");
        game.PressUntil("Return", () => game.LevelStarted(2), "level 2 after Return on the home screen");
        game.WaitFor(() => game.Save?.Level(2)?.HasBoard == true, "level 2's board in the save");

        var written = 0;
        using var watcher = new FileSystemWatcher(Data) { EnableRaisingEvents = false };
        watcher.Renamed += (_, e) =>
        {
            if (e.Name == "save.json")
            {
                Interlocked.Increment(ref written);
            }
        };
        watcher.EnableRaisingEvents = true;
        game.TakeFocusAway();
        game.WaitFor(() => Volatile.Read(ref written) > 0, "a save written when the window lost the focus");

        game.Focus();
        SolveWordLevel(game, 2, word =>
        {
            game.Type(Typed(word));
            game.Keys("Return");
        });
    }

    [Fact]
    public void A_link_no_browser_opens_is_shown_and_its_address_copied_to_the_clipboard()
    {
        const string address = "https://glyphfall.example/privacy";
        PrepareSave(completed: [1, 2, 3]);

        // The shipped content, but with a web page for the privacy policy.
        var content = ContentWith("database.json", database =>
        {
            Assert.Contains("\"privacy_policy_url\": \"glyphfall:privacy\"", database, StringComparison.Ordinal);
            return database.Replace("\"glyphfall:privacy\"", $"\"{address}\"", StringComparison.Ordinal);
        });

        // A desktop without a link opener (SDL starts xdg-open), whatever this machine has installed.
        var path = string.Join(
            Path.PathSeparator,
            (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator).Where(dir => !File.Exists(Path.Combine(dir, "xdg-open"))));

        using var game = WindowGame.Start(Data, "surface", new Dictionary<string, string> { ["PATH"] = path }, "--content", content);
        game.WaitFor(() => Shown(game, "main") == 1, "the home screen");
        game.WaitForStillPicture();

        // Play, Themes, the language, Packs, then the privacy link below them.
        game.Keys("Tab", "Tab", "Tab", "Tab", "Tab", "Return");
        game.WaitFor(() => game.Process.Errors.Contains("[MainScreen] The privacy policy link could not be opened", StringComparison.Ordinal), "the link to fail to open");
        game.WaitForStillPicture();

        // Copy is the popup's main action.
        game.Keys("Return");
        game.WaitFor(() => game.Clipboard() == address, $"the clipboard to hold {address}");
    }

    private string Data => Path.Combine(folder, "data");

    /// <summary>A content folder that is the shipped one but for <paramref name="file"/>, changed by <paramref name="change"/>.</summary>
    private string ContentWith(string file, Func<string, string> change)
    {
        var content = Directory.CreateDirectory(Path.Combine(folder, "content")).FullName;
        var shipped = TestContent.ContentDirectory();
        foreach (var entry in Directory.EnumerateFileSystemEntries(shipped).Where(e => Path.GetFileName(e) != file))
        {
            File.CreateSymbolicLink(Path.Combine(content, Path.GetFileName(entry)), entry);
        }

        var changed = change(File.ReadAllText(Path.Combine(shipped, file)));
        Assert.NotEqual(File.ReadAllText(Path.Combine(shipped, file)), changed);
        File.WriteAllText(Path.Combine(content, file), changed);
        return content;
    }

    /// <summary>What a player types for a word: letters as they are, "?" for an emoji tile.</summary>
    internal static string Typed(string word) =>
        string.Concat(LevelView.Characters(word).Select(c => c.Length == 1 && char.IsLetter(c[0]) ? c.ToLowerInvariant() : "?"));

    private static int Shown(WindowGame game, string screen) =>
        game.Process.Errors.Split('\n').Count(line => line.TrimEnd() == $"info: [ScreenController] Showing screen {screen}");

    /// <summary>
    /// Plays level <paramref name="number"/> to its end: each turn picks a word the saved board can
    /// spell now and lets <paramref name="play"/> enter it; a word that does not count (the board was
    /// still moving, keys arrived between screens) is tried again, as a player would.
    /// </summary>
    internal static void SolveWordLevel(WindowGame game, int number, Action<string> play)
    {
        game.WaitFor(() => game.LevelStarted(number), $"level {number} to start");
        var tries = new StringBuilder();
        for (var attempt = 0; attempt < 20; attempt++)
        {
            if (game.Completed(number))
            {
                return;
            }

            var level = game.Save?.Level(number);
            var word = level?.Words.Except(level.Found).FirstOrDefault(w => level.RunOf(w) is not null);
            if (level is null || word is null)
            {
                // A board that cannot spell any word left is mid-save; wait for the next one.
                game.TryWaitFor(() => game.Completed(number) || game.Save?.Level(number) is { } l && l.Words.Except(l.Found).Any(w => l.RunOf(w) is not null), WordPatience);
                continue;
            }

            tries.Append(word).Append(' ');
            play(word);
            game.TryWaitFor(() => game.Completed(number) || game.Save?.Level(number)?.Found.Contains(word) == true, WordPatience);
        }

        game.WaitFor(() => game.Completed(number), $"level {number} recorded as completed (words tried: {tries})", TimeSpan.Zero);
    }

    private void PrepareSave(int[] completed)
    {
        Directory.CreateDirectory(Data);
        var levels = string.Join(',', completed);
        File.WriteAllText(Path.Combine(Data, "save.json"), "{\"game_manager\":{\"etc_languages\":{\"en\":{\"completed_levels\":[" + levels + "]}},\"num_coins\":150}}");
        File.WriteAllText(Path.Combine(Data, "prefs.json"), """{"format":1,"entries":{"welcome_popup_show_status":{"type":"int","value":1},"tutorial_handler":{"type":"int","value":1}}}""");
    }
}
