using System.Text.RegularExpressions;
using Glyphfall.Engine;
using Glyphfall.Platform;

namespace Glyphfall.Services;

/// <summary>
/// Extra-word lists in a folder, one file per language named by its code (<c>en.txt</c>); a regional
/// code such as pt-BR falls back to <c>pt.txt</c>. Each load reads and parses on a pool thread and
/// posts the result to the main thread. The code comes from remote data, so only a plain language
/// code ever becomes part of a path.
/// </summary>
public sealed partial class FileWordLists(string directory, Action<Action> post, Log log) : IWordLists
{
    /// <summary>A list larger than this is refused unread: the game's lists are a few hundred kilobytes.</summary>
    public const long MaxFileBytes = 8 * 1024 * 1024;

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
                problem = TryRead(language, out var bytes);
                if (bytes is not null)
                {
                    result = parse(bytes);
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

    private string? TryRead(string language, out byte[]? bytes)
    {
        bytes = null;
        if (!LanguageCode().IsMatch(language))
        {
            return $"\"{language}\" is not a language code";
        }

        var cut = language.IndexOf('-', StringComparison.Ordinal);
        foreach (var code in cut > 0 ? [language, language[..cut]] : new[] { language })
        {
            var path = Path.Combine(Directory, code + ".txt");
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                continue;
            }

            if (info.Length > MaxFileBytes)
            {
                return $"{path} is larger than {MaxFileBytes} bytes";
            }

            bytes = File.ReadAllBytes(path);
            return null;
        }

        return $"there is no {language}.txt in {Directory}";
    }

    [GeneratedRegex("^[A-Za-z]{2,8}(-[A-Za-z0-9]{1,8})*$")]
    private static partial Regex LanguageCode();
}
