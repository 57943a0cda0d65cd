using System.Globalization;
using System.Text;
using Glyphfall.State;

namespace Glyphfall.Benchmarks;

/// <summary>
/// The memory a large save costs: a save of <c>--levels</c> levels in progress (100,000 make about
/// 15 MB) is written the way the game writes it after its first start (the language map as text),
/// then the game starts over it headless and saves once. Prints, for the start (reading the file
/// into the game, whose first frames save too) and for the save (writing it again), the bytes
/// allocated, the peak resident memory above what the process held before, each also as a multiple
/// of the file, and what the managed heap still holds after it (the progress the game keeps).
/// <code>dotnet run -c Release --project bench/Glyphfall.Benchmarks -- --save-memory 100000</code>
/// </summary>
internal static class SaveMemoryProbe
{
    public static int Run(int levels)
    {
        using var data = new TempDirectory();
        var path = Path.Combine(data.Path, SaveManager.FileName);
        WriteSave(path, levels);
        var fileBytes = new FileInfo(path).Length;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"save file: {fileBytes / 1048576.0:F1} MB, {levels} levels in progress"));

        // The runtime's own start (catalogue, scenes) without the save, so that what follows is the save's.
        using (var warmUp = new TempDirectory())
        {
            MainRun.Start(warmUp.Path).Dispose();
        }

        MainRun? run = null;
        Measure(fileBytes, "start (read)", () => run = MainRun.Start(data.Path));
        var saves = SaveManager.Instance ?? throw new InvalidOperationException("no save manager");
        var completed = run!.Scene.Game.CompletedLevels.Count;
        var saved = false;
        Measure(fileBytes, "save (write)", () => saved = saves.Save());
        var errors = run.Errors;
        Measure(fileBytes, "quit (the saves on the way out)", run.Dispose);
        if (!saved || completed != levels)
        {
            Console.WriteLine($"the save failed or lost levels ({completed} of {levels} read): {string.Join(" | ", errors)}");
            return 1;
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"written again: {new FileInfo(path).Length / 1048576.0:F1} MB"));
        return 0;
    }

    /// <summary>Runs <paramref name="phase"/> and prints what it allocated and its peak resident memory above the memory before it.</summary>
    private static void Measure(long fileBytes, string name, Action phase)
    {
        var heldBefore = GC.GetTotalMemory(forceFullCollection: true);
        var before = ResidentBytes("VmRSS");
        ResetPeak();
        var allocated = GC.GetTotalAllocatedBytes(precise: true);

        phase();

        allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated;
        var peak = ResidentBytes("VmHWM") - before;
        var held = GC.GetTotalMemory(forceFullCollection: true) - heldBefore;
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"{name}: allocated {allocated / 1048576.0:F0} MB ({(double)allocated / fileBytes:F1}× the file), peak resident +{peak / 1048576.0:F0} MB ({(double)peak / fileBytes:F1}× the file), held after it +{held / 1048576.0:F0} MB"));
    }

    // Linux keeps the peak resident size per process; writing 5 to clear_refs starts it again from now.
    private static void ResetPeak()
    {
        try
        {
            File.WriteAllText("/proc/self/clear_refs", "5");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.WriteLine("(the peak resident size cannot be reset here; peaks are the process's since it started)");
        }
    }

    private static long ResidentBytes(string field)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith(field + ":", StringComparison.Ordinal))
            {
                var kb = line[(field.Length + 1)..].Trim().Split(' ')[0];
                return long.Parse(kb, CultureInfo.InvariantCulture) * 1024;
            }
        }

        return 0;
    }

    /// <summary>
    /// The file a player's game holds after its first start: the blocks the game writes, with
    /// "etc_languages" as the quoted text of the language map and the English block inside it as
    /// text once more. Written in pieces, so the probe holds no copy of it.
    /// </summary>
    private static void WriteSave(string path, int levels)
    {
        using var file = new StreamWriter(path, append: false, new UTF8Encoding(false), 1 << 16);
        file.Write("{\"daily_gift_manager\":{\"timestamp\":\"20200101\"},\"sound_manager\":{\"is_music_on\":true,\"is_sound_effects_on\":true},");
        file.Write("\"theme_manager\":{\"active_theme_index\":0,\"unlocked_themes\":[]},\"game_manager\":{\"etc_languages\":\"\"{\"en\":\"{");
        const string Q = "\\\"";
        file.Write(Q + "completed_levels" + Q + ":[");
        for (var i = 1; i <= levels; i++)
        {
            file.Write(i == 1 ? "" : ",");
            file.Write(i.ToString(CultureInfo.InvariantCulture));
        }

        file.Write("]," + Q + "hint_amounts" + Q + ":[{" + Q + "key" + Q + ":" + Q + "letter" + Q + "," + Q + "value" + Q + ":2}],");
        file.Write(Q + "level_save_data" + Q + ":[");
        for (var i = 1; i <= levels; i++)
        {
            file.Write(i == 1 ? "{" : ",{");
            file.Write(Q + "level_number" + Q + ":" + i.ToString(CultureInfo.InvariantCulture) + "," + Q + "question" + Q + ":false,");
            file.Write(Q + "words_in_level" + Q + ":[COW,PIG,HEN]," + Q + "found_words" + Q + ":" + Q + "COW" + Q + ",");
            file.Write(Q + "found_extra_words" + Q + ":" + Q + Q + "," + Q + "letter_hints" + Q + ":[]," + Q + "tile_hints" + Q + ":[]}");
        }

        file.Write("]," + Q + "total_levels_amount" + Q + ":" + levels.ToString(CultureInfo.InvariantCulture) + "}\"}\"\",");
        file.Write("\"num_coins\":100,\"num_levels_till_next_ad\":3,\"extra_letters\":0}}");
    }
}
