/*
 * Loads pictures and sounds through a resource store that reads a real temporary folder. The
 * constructor writes good and damaged files, then registers the sprite and wav loaders, and
 * Dispose removes the folder. The tests ask for resources by path without extension and check the
 * values, the caching, the listing order and the file named in errors.
 */
using Boxbots.Engine.Audio;
using Boxbots.Engine.Rendering;
using Boxbots.Engine.Resources;
using Boxbots.Engine.Tests.Audio;

namespace Boxbots.Engine.Tests.Rendering;

public sealed class SpriteLoaderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the fresh Guid keeps cases
    /// from sharing or deleting one another's files.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "boxbots-loader-" + Guid.NewGuid().ToString("N"));
    private readonly ResourceStore store;

    public SpriteLoaderTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "box"));
        Directory.CreateDirectory(Path.Combine(root, "sound"));
        File.WriteAllBytes(Path.Combine(root, "box", "gun.png"), PngHeaderTests.Header(128, 64));
        File.WriteAllText(Path.Combine(root, "box", "broken.png"), "this is no picture");
        File.WriteAllBytes(Path.Combine(root, "box", "short.png"), PngHeaderTests.Header(128, 64)[..10]);
        File.WriteAllBytes(Path.Combine(root, "sound", "b_hit.wav"), WavFile.Make(8000, 1, 16, 800));
        // 4000 samples per channel at 8000 a second last half a second, which is the clip length
        // checked below.
        File.WriteAllBytes(Path.Combine(root, "sound", "a_boom.wav"), WavFile.Make(8000, 2, 8, 4000));
        File.WriteAllText(Path.Combine(root, "sound", "c_bad.wav"), "RIFF....WAVEjunk");
        store = new ResourceStore(root);
        // The loaders must be registered before a test asks for a Sprite or an AudioClip, as they
        // connect the file types to those classes.
        SpriteLoader.Register(store);
        WavLoader.Register(store);
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void A_png_loads_as_a_whole_picture_sprite_by_path_without_extension()
    {
        var sprite = store.Load<Sprite>("box/gun");
        Assert.Equal("box/gun.png", sprite.TexturePath);
        Assert.Equal((128, 64), (sprite.TextureWidth, sprite.TextureHeight));
        Assert.Equal(new SpriteRect(0, 0, 128, 64), sprite.Source);
        // 64 pixels a unit, as the shipped pictures are drawn: a 64-pixel part picture fills its one-unit square.
        Assert.Equal(new System.Numerics.Vector2(2f, 1f), sprite.Size);
        Assert.Same(sprite, store.Load<Sprite>("box/gun"));
    }

    /// <summary>
    /// The four cases separate the causes: text in place of a picture, a header cut to 10 bytes, no
    /// file at all, and a path that exists only as a sound. The last is reported as a wrong type,
    /// not as missing.
    /// </summary>
    [Theory]
    [InlineData("box/broken", "box/broken.png: not a PNG")]
    [InlineData("box/short", "box/short.png: not a PNG")]
    [InlineData("box/none", "'box/none' does not exist")]
    [InlineData("sound/c_bad", "'sound/c_bad' is not a Sprite")]
    public void Bad_or_missing_pictures_give_a_resource_error_naming_the_file(string path, string message)
    {
        var e = Assert.Throws<ResourceException>(() => store.Load<Sprite>(path));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Sound_clips_load_by_name_and_a_malformed_one_names_its_file()
    {
        var boom = store.Load<AudioClip>("sound/a_boom");
        Assert.Equal("a_boom", boom.Name);
        Assert.Equal(0.5f, boom.Length, 4);
        // One malformed file makes the whole listing fail instead of being left out of it.
        var e = Assert.Throws<ResourceException>(() => store.LoadAll<AudioClip>("sound"));
        Assert.Contains("sound/c_bad.wav", e.Message);

        File.Delete(Path.Combine(root, "sound", "c_bad.wav"));
        store.ClearCache();
        // With the bad file gone and the cache cleared the folder loads, in name order although
        // b_hit was written first.
        Assert.Equal(new[] { "a_boom", "b_hit" }, store.LoadAll<AudioClip>("sound").Select(static c => c.Name));
    }
}
