using EstateStreet.Art;
using EstateStreet.Engine;

namespace EstateStreet.Game.Tests.Art;

public sealed class ArtKitTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "es-art-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static (byte R, byte G, byte B, byte A) Center(Texture t) => t.GetPixel(t.Width / 2, t.Height / 2);

    [Fact]
    public void Pictures_take_their_colours_from_the_palette()
    {
        var kit = new ArtKit(_folder, DebugLog.Silent);

        var button = kit.Button(300, 120, Palette.Primary);
        Assert.Equal(Palette.Primary.ToBytes(), button.GetPixel(150, 80));
        Assert.Equal(0, button.GetPixel(0, 0).A); // rounded corner stays transparent
        Assert.Equal(Palette.Panel.ToBytes(), Center(kit.Panel(900, 600)));
        Assert.Equal(Palette.SkyTop.ToBytes(), kit.Sky(8, 256).GetPixel(4, 0));
        var gem = Center(kit.Gem());
        Assert.True(gem.R > 200 && gem.G < 150 && gem.A == 255, $"gem centre {gem}");
    }

    [Fact]
    public void Cached_pictures_are_read_back_identically_and_a_damaged_one_is_drawn_again()
    {
        var first = new ArtKit(_folder, DebugLog.Silent).Coin(96);
        var file = Assert.Single(Directory.GetFiles(new ArtKit(_folder, DebugLog.Silent).CacheFolder, "*coin-96.png"));

        var second = new ArtKit(_folder, DebugLog.Silent).Coin(96);
        Assert.Equal(first.Pixels, second.Pixels);

        File.WriteAllBytes(file, [1, 2, 3, 4]);
        var redrawn = new ArtKit(_folder, DebugLog.Silent).Coin(96);
        Assert.Equal(first.Pixels, redrawn.Pixels);
        Assert.True(new FileInfo(file).Length > 100);
    }

    [Fact]
    public async Task A_start_prefetches_what_the_last_start_drew_and_a_wrong_size_or_damaged_file_is_drawn_again()
    {
        var drawn = new ArtKit(_folder, DebugLog.Silent);
        var coin = drawn.Coin(96);
        var gem = drawn.Gem(64);
        var panel = drawn.Panel(120, 80);
        var coin48 = drawn.Coin(48).Pixels.ToArray();
        var square = drawn.Panel(48, 48);
        // Drawn before the street opened: uploaded, so the renderer let go of their pixels. The panels were not drawn.
        foreach (var texture in new[] { coin, gem, drawn.Coin(48) })
        {
            texture.ReleasePixels();
        }

        await drawn.EndPrefetch();
        var cache = drawn.CacheFolder;
        var list = Path.Combine(cache, ArtKit.StartListName);
        Assert.Equal(["ui_coin-48.png", "ui_coin-96.png", "ui_gem-64.png"], File.ReadAllLines(list));

        File.WriteAllBytes(Path.Combine(cache, "ui_gem-64.png"), [1, 2, 3, 4]);
        File.Copy(Path.Combine(cache, "ui_coin-48.png"), Path.Combine(cache, "ui_coin-96.png"), overwrite: true);
        // A list from elsewhere names nothing outside the cache folder.
        File.AppendAllLines(list, ["../../settings.db", "/etc/passwd.png", "sub/x.png", "", "ui_panel-120x80-r36.txt"]);

        var kit = new ArtKit(_folder, DebugLog.Silent);
        await kit.Prefetch();

        // Decoded ahead: a file changed after the prefetch is not read again.
        var square48 = Directory.GetFiles(cache, "ui_panel-48x48*.png").Single();
        File.Copy(square48, Path.Combine(cache, "ui_coin-48.png"), overwrite: true);
        Assert.Equal(coin48, kit.Coin(48).Pixels);
        Assert.NotEqual(coin48, square.Pixels);

        // The wrong-sized and the damaged one are drawn again.
        foreach (var (asked, expected, name) in new[] { (kit.Coin(96), coin, "ui/coin-96"), (kit.Gem(64), gem, "ui/gem-64") })
        {
            Assert.Equal((expected.Width, expected.Height), (asked.Width, asked.Height));
            Assert.Equal(expected.Pixels, asked.Pixels);
            Assert.Equal(name, asked.Name);
        }

        // Not in the list, so not decoded ahead: a file changed now is what it reads.
        File.Copy(Directory.GetFiles(cache, "ui_panel-120x80*.png").Single(), Path.Combine(cache, "ui_panel-48x48-r36.png"), overwrite: true);
        await kit.EndPrefetch();
        Assert.Equal(panel.Pixels, kit.Panel(120, 80).Pixels);
        Assert.Same(kit.Panel(120, 80), kit.Panel(120, 80));
        Assert.Equal((48, 48), (kit.Panel(48, 48).Width, kit.Panel(48, 48).Height));
        Assert.Equal(square.Pixels, kit.Panel(48, 48).Pixels); // the 120 x 80 file under its name has the wrong size: drawn again

        // This start's own list replaced the old one: what it read before its street was open, not the panels after.
        Assert.Equal(["ui_coin-48.png", "ui_coin-96.png", "ui_gem-64.png"], File.ReadAllLines(list));

        // A start that drew nothing before its street opened (headless) leaves the last list as it was.
        await new ArtKit(_folder, DebugLog.Silent).EndPrefetch();
        Assert.Equal(["ui_coin-48.png", "ui_coin-96.png", "ui_gem-64.png"], File.ReadAllLines(list));
    }

    [Fact]
    public void A_cached_picture_is_decoded_when_first_used_and_read_again_after_the_renderer_released_it()
    {
        var drawn = new ArtKit(_folder, DebugLog.Silent).Coin(96);
        var expected = drawn.Pixels.ToArray();
        drawn.ReleasePixels();
        Assert.Equal(expected, drawn.Pixels); // the drawn picture reads itself back from the cache

        var cached = new ArtKit(_folder, DebugLog.Silent).Coin(96);
        var uploaded = new byte[expected.Length];
        cached.CopyPixelsTo(uploaded); // as the renderer uploads it: nothing kept
        Assert.Equal(expected, uploaded);
        Assert.False(cached.PixelsLoaded);
        Assert.Equal(expected, cached.Pixels);

        cached.ReleasePixels();
        File.Delete(Assert.Single(Directory.GetFiles(new ArtKit(_folder, DebugLog.Silent).CacheFolder, "*coin-96.png")));
        Assert.Equal(expected, cached.Pixels); // drawn again when the cache is gone
    }
}
