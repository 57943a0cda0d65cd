/*
 * Gives each test its own uniquely named folder under the system temp path, created on
 * construction and removed with its contents on disposal.
 */
namespace Glyphfall.Tests.State;

/// <summary>A data directory for the runs of one test, deleted afterwards.</summary>
internal sealed class TempDirectory : IDisposable
{
    /// <summary>
    /// Path is already set here, because property initializers run before the constructor body.
    /// </summary>
    public TempDirectory() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "glyphfall-state-" + Guid.NewGuid().ToString("N"));

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public IEnumerable<string> FileNames => Directory.EnumerateFiles(Path).Select(System.IO.Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal);

    public void Dispose()
    {
        // A folder that cannot be deleted because of an I/O error is left behind without failing
        // the test.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
