using System.Numerics;
using EstateStreet.Engine;

namespace EstateStreet.Benchmarks.Render;

/// <summary>
/// A street-like UI tree for the renderer benchmark: a portrait canvas with 20 floors of 20 houses (a 120 x 120
/// picture each, drawn at its pixel size in a 540 x 960 window), then a layer with an earnings label over every
/// fourth house.
/// </summary>
internal static class BenchScene
{
    public const int Floors = 20;
    public const int HousesPerFloor = 20;
    public const int PictureSize = 120;
    public const float LabelSize = 40;

    private static readonly string[] Earnings = ["+1,234", "+56", "+7,890", "+12", "+345", "+6,789", "+90", "+2,468"];

    public static int Pictures => Floors * HousesPerFloor;

    public static int Labels => Floors * ((HousesPerFloor + 3) / 4);

    /// <summary>Builds the tree under a new canvas; <paramref name="distinctTextures"/> pictures are shared round-robin.</summary>
    public static Canvas Build(EngineLoop loop, int distinctTextures)
    {
        var textures = Enumerable.Range(0, distinctTextures).Select(MakePicture).ToArray();
        var root = new GameObject("Street", loop);
        var canvas = root.AddComponent(new Canvas());
        var reference = canvas.ReferenceResolution;

        // The canvas is twice the window's size, so a picture of 240 units is drawn at 120 pixels.
        var side = PictureSize * 2f;
        var stepX = (reference.X - side) / (HousesPerFloor - 1);
        var stepY = (reference.Y - side) / (Floors - 1);
        for (var f = 0; f < Floors; f++)
        {
            var floor = RectTransform.Create($"Floor {f}", root);
            floor.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
            floor.Pivot = new Vector2(0.5f, 0);
            floor.SizeDelta = new Vector2(0, side);
            floor.AnchoredPosition = new Vector2(0, f * stepY);
            for (var h = 0; h < HousesPerFloor; h++)
            {
                var house = floor.CreateChild($"House {h}");
                house.SetAnchors(Vector2.Zero, Vector2.Zero);
                house.Pivot = Vector2.Zero;
                house.SizeDelta = new Vector2(side, side);
                house.AnchoredPosition = new Vector2(h * stepX, 0);
                house.GameObject.AddComponent(new Image { Texture = textures[((f * HousesPerFloor) + h) % textures.Length] });
            }
        }

        // Earnings float above the whole street, as the game's payout texts do.
        var earnings = RectTransform.Create("Earnings", root);
        earnings.Stretch();
        for (var f = 0; f < Floors; f++)
        {
            for (var h = 0; h < HousesPerFloor; h += 4)
            {
                var label = earnings.CreateChild($"Earn {f}.{h}");
                label.SetAnchors(Vector2.Zero, Vector2.Zero);
                label.Pivot = Vector2.Zero;
                label.SizeDelta = new Vector2(side, 60);
                label.AnchoredPosition = new Vector2(h * stepX, (f * stepY) + (side / 2) - 30);
                label.GameObject.AddComponent(new Text
                {
                    Content = Earnings[(f + h) % Earnings.Length],
                    FontSize = LabelSize,
                    Alignment = TextAnchor.MiddleCenter,
                    Wrap = false,
                    Color = Color.FromHex("#FFF3C4"),
                });
            }
        }

        return canvas;
    }

    // A soft-edged coloured tile, different for each index so no two uploads are alike.
    private static Texture MakePicture(int index)
    {
        var pixels = new byte[PictureSize * PictureSize * 4];
        var (r, g, b) = ((byte)(40 + (index * 37 % 200)), (byte)(40 + (index * 91 % 200)), (byte)(40 + (index * 53 % 200)));
        for (var y = 0; y < PictureSize; y++)
        {
            for (var x = 0; x < PictureSize; x++)
            {
                var at = ((y * PictureSize) + x) * 4;
                var edge = Math.Min(Math.Min(x, y), Math.Min(PictureSize - 1 - x, PictureSize - 1 - y));
                pixels[at] = (byte)Math.Min(255, r + y);
                pixels[at + 1] = g;
                pixels[at + 2] = (byte)Math.Min(255, b + x);
                pixels[at + 3] = (byte)Math.Min(255, 40 + (edge * 24));
            }
        }

        return new Texture(PictureSize, PictureSize, pixels, $"bench-{index}");
    }
}
