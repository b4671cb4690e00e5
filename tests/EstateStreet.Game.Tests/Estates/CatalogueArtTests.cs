/*
 * Checks the drawn pictures of buildings, scaffolding and floors: their size, transparency,
 * placement within the slot, distinctness, and the names they are looked up by. The tests share
 * one ArtKit through the class fixture and inspect its textures pixel by pixel, with alpha above
 * 200 counting as solid. Two helpers scan for the lowest solid row and the solid bounds, and a
 * hash of the pixels tells pictures apart.
 */
using System.Security.Cryptography;
using EstateStreet.Art;
using EstateStreet.Engine;
using EstateStreet.Estates;

namespace EstateStreet.Game.Tests.Estates;

/// <summary>
/// xUnit creates a new instance of this class for each test but passes the same fixture to all of
/// them, so a test must not change the textures it gets.
/// </summary>
public sealed class CatalogueArtTests : IClassFixture<CatalogueArtTests.DrawnArt>
{
    private readonly DrawnArt _drawn;

    public CatalogueArtTests(DrawnArt drawn) => _drawn = drawn;

    private ArtKit Art => _drawn.Art;

    [Fact]
    public void Every_look_of_every_type_is_a_slot_sized_picture_of_its_own_standing_on_the_same_ground_line()
    {
        var sprites = Catalogue.Create().SelectMany(t => t.buidingUpgrades).Select(u => u.Sprite).ToList();
        var pictures = sprites.Select(s => Art.Building(s) ?? throw new InvalidOperationException($"no picture for {s}")).ToList();
        // The scaffolding joins the list so that it meets the same rules and must also differ from
        // every building.
        pictures.Add(Art.Scaffolding());

        Assert.All(pictures, p =>
        {
            Assert.Equal((BuildingArt.Size, BuildingArt.Size), (p.Width, p.Height));

            // The slot shows around the building: the corners stay clear.
            Assert.Equal(0, p.GetPixel(0, 0).A);
            // Row 0 is the top of the picture, so these two checks cover the upper corners, where
            // a building has no ground to stand on.
            Assert.Equal(0, p.GetPixel(p.Width - 1, 0).A);

            // Buildings line up on the floor's ledge whatever their size.
            Assert.InRange(LowestSolidRow(p), 218, 232);
        });
        Assert.Equal(pictures.Count, pictures.Select(Hash).Distinct(StringComparer.Ordinal).Count());
    }

    [Fact]
    public void Every_look_fills_its_slot_its_wider_or_taller_side_reaching_the_margin_centred_on_the_slot()
    {
        var margin = (int)(BuildingArt.Size * BuildingArt.FillMargin);
        for (var type = 0; type < BuildingArt.TypeCount; type++)
        {
            for (var tier = 1; tier <= BuildingArt.Tiers; tier++)
            {
                var (left, top, right, bottom) = SolidBounds(Art.Building(BuildingArt.SpriteName(type, tier))!);
                var (width, height) = (right - left + 1, bottom - top + 1);
                // One side is enough: a wide, low building passes by coming within 12 pixels of
                // the width left between the margins, a tall, narrow one by its top lying no more
                // than 12 pixels below the margin.
                var fills = width >= BuildingArt.Size - (2 * margin) - 12 || top <= margin + 12;
                Assert.True(fills, $"type {type} tier {tier}: {width} x {height} at ({left}, {top})");
                // Left plus right is twice the horizontal centre, and perfect centring gives Size
                // - 1. The range allows 13 either way, which lets the centre drift by 6.5 pixels.
                Assert.InRange(left + right, BuildingArt.Size - 14, BuildingArt.Size + 12);
            }
        }
    }

    /// <summary>
    /// Among the cases are a tier above the third, a folder in lower case, which shows that names
    /// are case-sensitive, and the scaffolding, which has a picture but is no building look.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("Buildings/99-nowhere-t1")]
    [InlineData("Buildings/00-hot-dog-stand-t4")]
    [InlineData("buildings/00-hot-dog-stand-t1")]
    [InlineData(BuildingArt.ScaffoldingName)]
    public void A_name_that_is_no_building_look_resolves_to_no_picture(string? sprite)
    {
        Assert.False(BuildingArt.IsSprite(sprite));
        Assert.Null(Art.Building(sprite));
    }

    /// <summary>
    /// Types run from 0 to 39 and tiers from 1 to 3, so each case steps just past one end of a
    /// range.
    /// </summary>
    [Theory]
    [InlineData(-1, 1)]
    [InlineData(40, 1)]
    [InlineData(0, 0)]
    [InlineData(0, 4)]
    public void Asking_for_a_look_outside_the_catalogue_is_an_error(int type, int tier) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => BuildingArt.SpriteName(type, tier));

    [Fact]
    public void The_three_floor_designs_are_whole_street_wide_walls_without_holes_each_its_own()
    {
        var floors = Enumerable.Range(0, FloorArt.Count).Select(Art.Floor).ToList();

        Assert.Equal(3, floors.Count);
        Assert.All(floors, f =>
        {
            Assert.Equal((FloorArt.Width, FloorArt.Height), (f.Width, f.Height));
            // Opacity is sampled on a grid, each 7th row and each 13th column, which keeps the
            // scan of these wide pictures short.
            for (var y = 0; y < f.Height; y += 7)
            {
                for (var x = 0; x < f.Width; x += 13)
                {
                    Assert.Equal(255, f.GetPixel(x, y).A);
                }
            }
        });
        Assert.Equal(3, floors.Select(Hash).Distinct(StringComparer.Ordinal).Count());
        Assert.Throws<ArgumentOutOfRangeException>(() => FloorArt.Name(3));
    }

    [Fact]
    public void Registering_files_every_picture_under_its_name_with_the_floors_in_rotation_order()
    {
        var registry = new ResourceRegistry(DebugLog.Silent);

        Art.RegisterBuildings(registry);
        Art.RegisterFloors(registry);

        Assert.Equal(BuildingArt.SpriteNames.Count, registry.LoadAll<Texture>(BuildingArt.Folder).Count);
        // Assert.Same demands the very texture the kit hands out, not merely an equal picture.
        Assert.All(BuildingArt.SpriteNames, name => Assert.Same(Art.Building(name), registry.Load<Texture>(name)));
        Assert.Same(Art.Scaffolding(), registry.Load<Texture>(BuildingArt.ScaffoldingName));
        Assert.Equal(Enumerable.Range(0, FloorArt.Count).Select(Art.Floor), registry.LoadAll<Texture>(FloorArt.Folder));
    }

    private static string Hash(Texture t) => Convert.ToHexString(SHA256.HashData(t.Pixels));

    /// <summary>
    /// Searches upwards from the last row and stops at the first solid pixel, so faint edges with
    /// alpha 200 or less do not count. A picture with nothing solid gives -1, which fails the
    /// caller's range check.
    /// </summary>
    private static int LowestSolidRow(Texture t)
    {
        for (var y = t.Height - 1; y >= 0; y--)
        {
            for (var x = 0; x < t.Width; x++)
            {
                if (t.GetPixel(x, y).A > 200)
                {
                    return y;
                }
            }
        }

        return -1;
    }

    private static (int Left, int Top, int Right, int Bottom) SolidBounds(Texture t)
    {
        // The bounds start inside out, so the first solid pixel sets all four sides and later ones
        // can only widen them.
        var (left, top, right, bottom) = (t.Width, t.Height, -1, -1);
        for (var y = 0; y < t.Height; y++)
        {
            for (var x = 0; x < t.Width; x++)
            {
                if (t.GetPixel(x, y).A > 200)
                {
                    (left, top, right, bottom) = (Math.Min(left, x), Math.Min(top, y), Math.Max(right, x), Math.Max(bottom, y));
                }
            }
        }

        return (left, top, right, bottom);
    }

    /// <summary>One art kit for the class: drawing every look once is enough.</summary>
    public sealed class DrawnArt : IDisposable
    {
        private readonly string _folder = Path.Combine(Path.GetTempPath(), "es-catalogue-art-" + Guid.NewGuid().ToString("N"));

        public DrawnArt() => Art = new ArtKit(_folder, DebugLog.Silent);

        public ArtKit Art { get; }

        /// <summary>
        /// xUnit disposes the fixture after the last test of the class, so the folder stays
        /// available to all of them.
        /// </summary>
        public void Dispose()
        {
            if (Directory.Exists(_folder))
            {
                Directory.Delete(_folder, recursive: true);
            }
        }
    }
}
