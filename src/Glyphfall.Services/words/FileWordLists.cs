using System.Text.RegularExpressions;
using Glyphfall.Engine;
using Glyphfall.Platform;

namespace Glyphfall.Services;

/// <summary>
/// Extra-word lists in a folder, one file per language named by its code (<c>en.txt</c>); a regional
/// code such as pt-BR falls back to <c>pt.txt</c>. Each load reads and parses on a pool thread and
/// posts the result to the main thread. The code comes from remote data, so only a plain language
/// code ever becomes part of a path. The last list parsed is kept while its file is unchanged: every
/// reload of the game asks for the current language's list again. A <paramref name="prefix"/> names
/// another family of files in the same folder (<c>endless-en.txt</c>, the endless levels' word material).
/// </summary>
public sealed partial class FileWordLists(string directory, Action<Action> post, Log log, string prefix = "") : IWordLists
{
    /// <summary>A list larger than this is refused unread: the game's lists are a few hundred kilobytes.</summary>
    public const long MaxFileBytes = 8 * 1024 * 1024;

    private readonly object lastGate = new();
    private Parsed? last;

    public string Directory { get; } = directory;

    public void Load<T>(string language, Func<ReadOnlyMemory<byte>, T> parse, Action<T?, string?> done)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(parse);
        ArgumentNullException.ThrowIfNull(done);
        _ = Task.Run(() =>
        {
            T? result = null;
            string? problem;
            try
            {
                problem = TryFind(language, out var file);
                if (file is not null)
                {
                    result = Reuse(file, parse);
                    if (result is null)
                    {
                        var bytes = File.ReadAllBytes(file.FullName);
                        result = parse(bytes);
                        Keep(file, parse, result);
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = e.Message;
            }
            catch (Exception e)
            {
                // A parser fault must reach the log, not vanish with the pool thread.
                problem = $"{e.GetType().Name}: {e.Message}";
                log.Error($"[WordLists] Reading the list of \"{language}\" failed: {problem}");
            }

            post(() => done(result, problem));
        });
    }

    private string? TryFind(string language, out FileInfo? file)
    {
        file = null;
        if (!LanguageCode().IsMatch(language))
        {
            return $"\"{language}\" is not a language code";
        }

        var cut = language.IndexOf('-', StringComparison.Ordinal);
        foreach (var code in cut > 0 ? [language, language[..cut]] : new[] { language })
        {
            var info = new FileInfo(Path.Combine(Directory, prefix + code + ".txt"));
            if (!info.Exists)
            {
                continue;
            }

            if (info.Length > MaxFileBytes)
            {
                return $"{info.FullName} is larger than {MaxFileBytes} bytes";
            }

            file = info;
            return null;
        }

        return $"there is no {prefix}{language}.txt in {Directory}";
    }

    private T? Reuse<T>(FileInfo file, Func<ReadOnlyMemory<byte>, T> parse)
        where T : class
    {
        lock (lastGate)
        {
            return last is { } kept && kept.Path == file.FullName && kept.Length == file.Length
                && kept.Written == file.LastWriteTimeUtc && kept.Parse.Equals(parse)
                ? kept.Value as T
                : null;
        }
    }

    private void Keep<T>(FileInfo file, Func<ReadOnlyMemory<byte>, T> parse, T? value)
        where T : class
    {
        lock (lastGate)
        {
            last = value is null ? null : new Parsed(file.FullName, file.Length, file.LastWriteTimeUtc, parse, value);
        }
    }

    private sealed record Parsed(string Path, long Length, DateTime Written, Delegate Parse, object Value);

    [GeneratedRegex("^[A-Za-z]{2,8}(-[A-Za-z0-9]{1,8})*$")]
    private static partial Regex LanguageCode();
}
