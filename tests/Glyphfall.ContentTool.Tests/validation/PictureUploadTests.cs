namespace Glyphfall.ContentTool.Tests.Validation;

/// <summary>upload-pictures against a loopback file store: only what is new or changed is sent, with the token.</summary>
public sealed class PictureUploadTests : IAsyncDisposable
{
    private const string Bucket = "glyphfall-test.appspot.com";

    private readonly ContentFiles files = new();
    private readonly TestServiceAccount account;
    private readonly FakeStorage storage = new(Bucket);
    private readonly StringWriter output = new();

    public PictureUploadTests() => account = new TestServiceAccount(files.Directory);

    public async ValueTask DisposeAsync()
    {
        await storage.DisposeAsync();
        await account.DisposeAsync();
        files.Dispose();
    }

    private string Folder => Path.Combine(files.Directory, "storage");

    private Task<int> RunAsync() =>
        Task.Run(() => Commands.Run(
            ["upload-pictures", Bucket, Folder, "--storage-url", storage.Url],
            output,
            output,
            name => name == "GLYPHFALL_SERVICE_ACCOUNT" ? account.KeyFile : null,
            handler: null));

    private byte[] Picture(string path, byte seed)
    {
        var bytes = Enumerable.Range(0, 300).Select(i => (byte)(i * seed)).ToArray();
        var full = Path.Combine(Folder, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return bytes;
    }

    [Fact]
    public async Task Only_new_and_changed_pictures_are_uploaded_with_the_token_and_a_second_run_sends_none()
    {
        var same = Picture("word_images/cat.png", 3);
        Picture("word_images/dog.jpg", 5);
        var fresh = Picture("country_icons/de.png", 7);
        File.WriteAllText(Path.Combine(Folder, "README.md"), "not a picture");
        storage.Md5["word_images/cat.png"] = FakeStorage.Md5Of(same);
        storage.Md5["word_images/dog.jpg"] = FakeStorage.Md5Of([1, 2, 3]);
        var changed = Picture("word_images/dog.jpg", 11);

        Assert.Equal(0, await RunAsync());

        Assert.Equal(["country_icons/de.png", "word_images/dog.jpg"], storage.Uploads.Select(u => u.Name));
        var uploads = storage.Uploads.ToArray();
        Assert.Equal(fresh, uploads[0].Body);
        Assert.Equal("image/png", uploads[0].ContentType);
        Assert.Equal(changed, uploads[1].Body);
        Assert.Equal("image/jpeg", uploads[1].ContentType);
        Assert.All(storage.Authorizations, a => Assert.Equal("Bearer tok-1", a));
        Assert.Contains("uploaded 2 of 3 picture(s)", output.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain("tok-1", output.ToString(), StringComparison.Ordinal);

        Assert.Equal(0, await RunAsync());
        Assert.Equal(2, storage.Uploads.Count);
        Assert.Contains("uploaded 0 of 3 picture(s)", output.ToString(), StringComparison.Ordinal);
    }
}
