/*
 * Builds a small package into a temporary resources folder and reads it back in two ways: through
 * the AssetsController facade in offline play mode, and bundle by bundle with the helper's
 * decryption services. Both ways must return the content that TestPackage wrote, under the
 * scramble forms each test lists. Constructing a TestPackage redirects the static
 * ResourceStore.Root, so Dispose points it back to the default folder after each test.
 */
using Stormdrop.Bundles;
using Stormdrop.Bundles.Format;
using Stormdrop.Engine;
using Stormdrop.Engine.Rendering;
using Stormdrop.Engine.Resources;
using TamselFramework.Runtime;
using TamselFramework.Tests.Assets.BundleSupport;

namespace TamselFramework.Tests.Assets;

public sealed class BundleOfflineTests : FrameworkTest, IDisposable
{
    /// <summary>
    /// Hides the base method instead of overriding it. The class names IDisposable again so that
    /// the interface call made by xUnit lands here, and this version must then run the base cleanup
    /// itself.
    /// </summary>
    public new void Dispose()
    {
        ResourceStore.Root = Path.Combine(AppContext.BaseDirectory, "Resources");
        base.Dispose();
    }

    [Theory]
    [InlineData(ScrambleForm.None)]
    [InlineData(ScrambleForm.Offset)]
    [InlineData(ScrambleForm.Xor)]
    public void The_facade_loads_every_kind_from_a_package_built_into_the_built_in_folder(ScrambleForm scramble)
    {
        using var package = new TestPackage(scramble);
        var ready = false;
        // The callback only sets a flag, so frames are stepped until it fires; the loads below
        // need the finished package.
        AssetsController.SetAssetHelper(new BundleAssetHelper(), new BundleAssetHelper.Data(package.Name, PlayMode.Offline), () => ready = true);
        Frames.Until(Host, () => ready);

        var texture = AssetsController.Load<Texture>("hero")!;
        Assert.Equal((8, 8), (texture.Width, texture.Height));
        Assert.Equal(TestPackage.LevelText, AssetsController.LoadRawFileToText("levels/one"));
        var clone = AssetsController.Instantiate<GameObject>("enemy")!;
        Assert.Equal("eye", clone.Transform.GetChild(0).GameObject.Name);

        (string Key, Sprite Sprite, object? UserData)? loaded = null;
        AssetsController.LoadAsync<Sprite>("icons_blue", (key, sprite, _, userData) => loaded = (key, sprite, userData), userData: "mine");
        byte[]? bytes = null;
        AssetsController.LoadRawFileToBytesAsync("data/blob", (_, data, _, _) => bytes = data);
        Frames.Until(Host, () => loaded is not null && bytes is not null);

        // The key "icons_blue" joins the sheet name and the frame name, and the sprite itself is
        // called just "blue".
        Assert.Equal(("icons_blue", "blue", "mine"), (loaded!.Value.Key, loaded.Value.Sprite.Name, loaded.Value.UserData));
        Assert.Equal(TestPackage.BlobBytes, bytes);
        var error = Assert.Throws<Exception>(() => AssetsController.Load<Texture>("missing"));
        Assert.Equal(("同步加载资源报错 : ", "同步加载资源失败 : missing"), (error.Message, error.InnerException!.Message));
    }

    [Theory]
    [InlineData(ScrambleForm.Offset)]
    [InlineData(ScrambleForm.Xor)]
    public void Both_scrambled_forms_the_builder_writes_open_through_the_decryption_services(ScrambleForm scramble)
    {
        using var package = new TestPackage(scramble);
        var services = new BundleAssetHelper.GameDecryptionServices();
        var entries = new Dictionary<string, byte[]>();

        foreach (var bundle in package.Build.Manifest.Bundles)
        {
            Assert.Equal(scramble, bundle.Scramble);
            var info = new DecryptFileInfo(bundle.Name, Path.Combine(package.Build.PackageFolder, bundle.Name));
            // The offset form is opened from disk at the position the service returns, while the
            // XOR form is read through a stream that unscrambles.
            using var reader = scramble == ScrambleForm.Offset
                ? BundleReader.OpenFile(info.FileLoadPath, (long)services.LoadFromFileOffset(info))
                : BundleReader.Open(services.LoadFromStream(info), name: bundle.Name);
            foreach (var entry in reader.Entries)
            {
                // Add throws on a duplicate name, so an entry found in two bundles fails the test.
                entries.Add(entry.Name, reader.Read(entry));
            }
        }

        Assert.Equal(TestPackage.LevelText, System.Text.Encoding.UTF8.GetString(entries["levels/one"]));
        Assert.Equal(TestPackage.BlobBytes, entries["data/blob"]);
        // TestPackage writes hero.png and icons.png from the same bytes, so their image entries
        // must match.
        Assert.Equal(entries["hero"], entries["icons" + BundleEntry.ImageSuffix]);
        Assert.Equal(1024u, services.GetManagedReadBufferSize());
        Assert.Throws<NotImplementedException>(() => services.LoadFromMemory(new DecryptFileInfo("b", "b")));
    }
}
