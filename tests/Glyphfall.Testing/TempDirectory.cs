namespace Glyphfall.Testing;

/// <summary>A fresh folder for one test (a data directory, a database file), deleted afterwards.</summary>
public sealed class TempDirectory : IDisposable
{
    public TempDirectory() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "glyphfall-test-" + Guid.NewGuid().ToString("N"));

    /// <summary>The folder stands for its path wherever a path is asked for, so a test can keep writing <c>Path.Combine(folder, …)</c>.</summary>
    public static implicit operator string(TempDirectory directory) => directory.Path;

    public string File(string relative) => System.IO.Path.Combine(Path, relative);

    public override string ToString() => Path;

    /// <summary>The names of the files directly inside, in ordinal order.</summary>
    public IEnumerable<string> FileNames => Directory.EnumerateFiles(Path).Select(System.IO.Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal);

    /// <summary>Writes a file (its folders too) and returns its full path.</summary>
    public string Write(string relative, string text)
    {
        var file = File(relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
        System.IO.File.WriteAllText(file, text);
        return file;
    }

    /// <summary>Every file below, as paths relative to the folder, in ordinal order.</summary>
    public string[] AllFiles() =>
        Directory.GetFiles(Path, "*", SearchOption.AllDirectories).Select(f => System.IO.Path.GetRelativePath(Path, f)).Order(StringComparer.Ordinal).ToArray();

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A service still closing a file; the system cleans its temp folder eventually.
        }
    }
}
