using Glyphfall.Content;
using Glyphfall.Engine;

namespace Glyphfall.Services.Tests.Words;

public sealed class FileWordListsTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "glyphfall-words-" + Guid.NewGuid().ToString("N"));
    private readonly TestDispatcher main = new();
    private readonly Log log = new();

    public FileWordListsTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        main.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private async Task<(ExtraWordSet? Set, string? Problem, bool OnMain)> LoadAsync(string language)
    {
        var lists = new FileWordLists(folder, main.Post, log);
        (ExtraWordSet? Set, string? Problem, bool OnMain)? result = null;
        var parsedOffMain = false;
        lists.Load(language, bytes => { parsedOffMain = !main.OnMainThread; return ExtraWordSet.Parse(bytes); }, (set, problem) => result = (set, problem, main.OnMainThread));
        await main.PumpUntilAsync(() => result is not null, "the word list");
        Assert.True(result!.Value.Set is null || parsedOffMain);
        return result.Value;
    }

    [Fact]
    public async Task A_list_is_parsed_off_the_main_thread_and_handed_over_on_it()
    {
        File.WriteAllText(Path.Combine(folder, "pt.txt"), "casa\nsol\n");

        var (set, problem, onMain) = await LoadAsync("pt-BR");

        Assert.Null(problem);
        Assert.True(onMain);
        Assert.True(set!.Contains("CASA") && set.Contains("SOL"));
    }

    [Theory]
    [InlineData("xx", "there is no xx.txt")]
    [InlineData("../secret", "is not a language code")]
    [InlineData("en/../../x", "is not a language code")]
    [InlineData("", "is not a language code")]
    public async Task No_file_for_the_code_or_a_code_that_is_no_language_code_gives_nothing_and_a_reason(string language, string reason)
    {
        var (set, problem, onMain) = await LoadAsync(language);

        Assert.Null(set);
        Assert.True(onMain);
        Assert.Contains(reason, problem, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_prefix_reads_its_own_files_beside_the_lists()
    {
        File.WriteAllText(Path.Combine(folder, "en.txt"), "cat\n");
        File.WriteAllText(Path.Combine(folder, "endless-en.txt"), "owl\n");
        var materials = new FileWordLists(folder, main.Post, log, prefix: "endless-");

        async Task<(ExtraWordSet? Set, string? Problem)> Load(string language)
        {
            (ExtraWordSet?, string?)? result = null;
            materials.Load(language, ExtraWordSet.Parse, (s, p) => result = (s, p));
            await main.PumpUntilAsync(() => result is not null, "the word material");
            return result!.Value;
        }

        var (set, problem) = await Load("en-GB");
        Assert.Null(problem);
        Assert.True(set!.Contains("OWL") && !set.Contains("CAT"));

        (set, problem) = await Load("de");
        Assert.Null(set);
        Assert.Contains("there is no endless-de.txt", problem, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_list_that_is_a_folder_is_unreadable_and_reported()
    {
        Directory.CreateDirectory(Path.Combine(folder, "de.txt"));

        var (set, problem, _) = await LoadAsync("de");

        Assert.Null(set);
        Assert.NotNull(problem);
    }

    [Fact]
    public async Task The_same_list_asked_again_is_the_one_parsed_before_until_its_file_changes()
    {
        var path = Path.Combine(folder, "en.txt");
        File.WriteAllText(path, "cat\ndog\n");
        var lists = new FileWordLists(folder, main.Post, log);

        async Task<ExtraWordSet?> Load()
        {
            // As the game asks: the same parser every time.
            ExtraWordSet? set = null;
            var done = false;
            lists.Load("en", ExtraWordSet.Parse, (s, _) => (set, done) = (s, true));
            await main.PumpUntilAsync(() => done, "the word list");
            return set;
        }

        var first = await Load();
        var again = await Load();

        Assert.Same(first, again);

        File.WriteAllText(path, "cat\ndog\nowl\n");
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(5));
        var edited = await Load();

        Assert.NotSame(first, edited);
        Assert.True(edited!.Contains("OWL"));
    }
}
