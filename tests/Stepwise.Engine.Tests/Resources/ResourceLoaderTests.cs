/*
 * Checks how ResourceLoader turns a resource path into an asset, using a temporary folder with a
 * Resources root and a sibling folder outside it. A well-formed path with no file gives null,
 * while one that leaves the root throws ResourcePathException. Loaded assets are cached, and an
 * asset handed in with Provide stands ahead of the file until it is withdrawn.
 */
using Stepwise.Engine.Resources;

namespace Stepwise.Engine.Tests.Resources;

public sealed class ResourceLoaderTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stepwise-res-" + Guid.NewGuid().ToString("N"));

    public ResourceLoaderTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "Resources", "Configs"));
        Directory.CreateDirectory(Path.Combine(_dir, "outside"));
        File.WriteAllText(Path.Combine(_dir, "Resources", "Configs", "SceneConfig.txt"), "hello");
        File.WriteAllBytes(Path.Combine(_dir, "Resources", "Configs", "Blob.bytes"), [1, 2, 3]);
        // This file really exists, so a loader that let a path out would find it and return its
        // text.
        File.WriteAllText(Path.Combine(_dir, "outside", "secret.txt"), "secret");
        // The links have harmless names inside the root but lead out of it, so checking the path's
        // text alone would miss them. One is a file, the other a folder on the way.
        File.CreateSymbolicLink(Path.Combine(_dir, "Resources", "Configs", "Link.txt"), Path.Combine(_dir, "outside", "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(_dir, "Resources", "Linked"), Path.Combine(_dir, "outside"));
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private ResourceLoader Loader() => new(Path.Combine(_dir, "Resources"));

    [Fact]
    public void Assets_load_by_path_without_extension_and_are_cached()
    {
        var loader = Loader();
        var text = loader.Load<TextAsset>("Configs/SceneConfig");
        Assert.Equal("hello", text!.Text);
        // Both kinds of slash lead to the same cached asset.
        Assert.Same(text, loader.Load<TextAsset>("Configs\\SceneConfig"));
        Assert.Equal([1, 2, 3], loader.Load<BytesAsset>("Configs/Blob")!.Bytes);
        Assert.Null(loader.Load<TextAsset>("Configs/Missing"));
        // The asset type decides which file counts: Blob exists only as .bytes, so it is no
        // TextAsset.
        Assert.False(loader.Exists<TextAsset>("Configs/Blob"));
        Assert.Contains("Configs/SceneConfig", loader.List("Configs", ".txt"));
    }

    [Theory]
    [InlineData("../outside/secret")]
    [InlineData("Configs/../../outside/secret")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    [InlineData("Configs/Link")]
    [InlineData("Linked/secret")]
    public void Paths_that_leave_the_resources_folder_are_refused(string path)
    {
        var ex = Assert.Throws<ResourcePathException>(() => Loader().Load<TextAsset>(path));
        Assert.Contains("resource", ex.Message, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_provided_asset_loads_ahead_of_the_file_survives_unloading_and_goes_when_withdrawn()
    {
        var loader = Loader();
        var made = new TextAsset("Configs/SceneConfig", "made in the game");
        loader.Provide("Configs/SceneConfig", made);
        Assert.Same(made, loader.Load<TextAsset>("Configs/SceneConfig"));
        // Unloading may drop what can be read again from disk, but a provided asset has no file to
        // return from.
        loader.UnloadUnused();
        Assert.Same(made, loader.Load<TextAsset>("Configs\\SceneConfig"));

        loader.Provide("Made/Level_1", made);
        Assert.True(loader.Exists<TextAsset>("Made/Level_1"));
        // Provide keeps to the same path rules as Load.
        Assert.Throws<ResourcePathException>(() => loader.Provide("../outside/secret", made));

        Assert.True(loader.Withdraw<TextAsset>("Configs/SceneConfig"));
        Assert.Equal("hello", loader.Load<TextAsset>("Configs/SceneConfig")!.Text);
        // Withdraw reports whether a provided asset was there. The file of that name does not
        // count.
        Assert.False(loader.Withdraw<TextAsset>("Configs/SceneConfig"));
    }
}
