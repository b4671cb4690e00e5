/*
 * Exercises the drawing code behind the manager portraits, booster buttons and glow through
 * ArtKit, checking properties of the pixels and not stored reference images. Content turns a
 * texture into two numbers, the drawn share and the colour count, which tests compare with loose
 * thresholds, so small changes to the artwork need not break them. Each test builds its own kit
 * over a folder private to that test instance, and Dispose removes whatever was written there.
 */
using EstateStreet.Art;
using EstateStreet.Engine;

namespace EstateStreet.Game.Tests.Art;

public sealed class ManagerAndBoosterArtTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the random name gives each one
    /// its own folder and parallel runs do not meet.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "es-art-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Nothing in this class creates the folder, and Directory.Delete throws on a missing one,
        // so a test whose kit wrote nothing must skip the delete.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    // Share of the picture's pixels that are drawn at all, and the number of distinct opaque colours.
    private static (double Covered, int Colours) Content(Texture t)
    {
        var covered = 0;
        var colours = new HashSet<int>();
        // Pixels holds four bytes per pixel with alpha last. Half-transparent pixels count as
        // covered but not as colours, because soft edges would otherwise add blended shades to the
        // count.
        for (var i = 0; i < t.Pixels.Length; i += 4)
        {
            if (t.Pixels[i + 3] > 0)
            {
                covered++;
            }

            if (t.Pixels[i + 3] == 255)
            {
                colours.Add((t.Pixels[i] << 16) | (t.Pixels[i + 1] << 8) | t.Pixels[i + 2]);
            }
        }

        return ((double)covered / (t.Width * t.Height), colours.Count);
    }

    [Fact]
    public void The_seven_portraits_are_filled_in_and_each_one_is_different()
    {
        var kit = new ArtKit(_folder, DebugLog.Silent);
        var portraits = Enumerable.Range(0, ManagerArt.Count).Select(i => kit.ManagerPortrait(i, 160)).ToList();

        Assert.Equal(7, portraits.Count);
        foreach (var p in portraits)
        {
            Assert.Equal((160, 160), (p.Width, p.Height));
            var (covered, colours) = Content(p);
            Assert.True(covered > 0.85 && colours > 12, $"{p.Name}: covered {covered:P0}, {colours} colours");
        }

        for (var a = 0; a < portraits.Count; a++)
        {
            for (var b = a + 1; b < portraits.Count; b++)
            {
                // Zip pairs the raw bytes, alpha included. A 160 x 160 picture has 102,400 of
                // them, so more than 10,240 must differ by over 16 levels.
                var differing = portraits[a].Pixels.Zip(portraits[b].Pixels).Count(p => Math.Abs(p.First - p.Second) > 16);
                Assert.True(differing > portraits[a].Pixels.Length / 10, $"portraits {a} and {b} differ in only {differing} bytes");
            }
        }

        Assert.Equal(["managers/portrait-0", "managers/portrait-6"], [ManagerArt.ManagerPortraitName(0), ManagerArt.ManagerPortraitName(6)]);
    }

    [Fact]
    public void Booster_pictures_are_drawn_and_the_overlays_let_the_button_show_through()
    {
        var kit = new ArtKit(_folder, DebugLog.Silent);
        var faces = new[] { "UtilitiesBills", "Manager", "TVAdvertisement" }.Select(b => kit.BoosterButton(b, 150)).ToList();
        foreach (var face in faces)
        {
            Assert.Equal(255, face.GetPixel(75, 75).A);
            Assert.Equal(0, face.GetPixel(2, 2).A); // round, not square
            Assert.True(Content(face).Colours > 8, face.Name);
        }

        Assert.NotEqual(faces[0].GetPixel(20, 75), faces[1].GetPixel(20, 75)); // each booster has its own face colour
        Assert.NotEqual(faces[1].GetPixel(20, 75), faces[2].GetPixel(20, 75));

        var glow = kit.BoosterGlow(150);
        Assert.True(glow.GetPixel(75, 75).A > 150 && glow.GetPixel(0, 0).A < 20, "glow bright in the middle, gone at the corner");
        var centre = glow.GetPixel(75, 75);
        Assert.True(centre.R > 200 && centre.G > 170 && centre.B < centre.G, $"glow centre {centre}");

        // No ray reaches the picture's edge to be cut flat there: the rim of the square is all but clear.
        for (var i = 0; i < 150; i++)
        {
            foreach (var (x, y) in new[] { (i, 0), (i, 149), (0, i), (149, i), (i, 8), (8, i) })
            {
                Assert.True(glow.GetPixel(x, y).A < 60, $"glow at ({x}, {y}): {glow.GetPixel(x, y)}");
            }
        }
    }

    [Fact]
    public void Unknown_portraits_and_boosters_are_refused()
    {
        var kit = new ArtKit(_folder, DebugLog.Silent);
        // Valid indices run from 0 to 6, so 7 is the first one past the end.
        foreach (var index in new[] { -1, 7, int.MaxValue })
        {
            Assert.Throws<ArgumentOutOfRangeException>(() => kit.ManagerPortrait(index, 160));
            Assert.Throws<ArgumentOutOfRangeException>(() => ManagerArt.ManagerPortraitName(index));
        }

        // Names must match exactly: "manager" fails on its case and "TV Advertisement" on its
        // space.
        foreach (var name in new[] { "", "manager", "Gem", "TV Advertisement" })
        {
            Assert.Throws<ArgumentException>(() => kit.BoosterButton(name, 150));
        }
    }

    [Fact]
    public void Pictures_are_kept_per_size_and_handed_out_again()
    {
        var kit = new ArtKit(_folder, DebugLog.Silent);

        Assert.Same(kit.ManagerPortrait(3, 160), kit.ManagerPortrait(3, 160));
        Assert.Same(kit.BoosterButton("Manager", 150), kit.BoosterButton("Manager", 150));
        Assert.Same(kit.BoosterGlow(220), kit.BoosterGlow(220));
        Assert.Equal(300, kit.ManagerPortrait(3, 300).Width);

        // A second kit shares no memory with the first, so equal bytes show that the picture does
        // not depend on the kit instance.
        var reread = new ArtKit(_folder, DebugLog.Silent).ManagerPortrait(3, 160);
        Assert.Equal(kit.ManagerPortrait(3, 160).Pixels, reread.Pixels);
    }
}
