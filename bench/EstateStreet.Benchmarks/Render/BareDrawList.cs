/*
 * Flattens a laid-out UI tree into a list of ready-made draw calls, then replays that list each
 * frame. From does the layout and coordinate work once; DrawFrame only loops over the stored
 * items, so its cost is close to that of the raylib calls alone. The list is a snapshot: later
 * changes to the tree don't reach it. Its items hold texture handles from the cache, which must
 * stay loaded while the list is drawn.
 */
using System.Numerics;
using EstateStreet.Engine;
using EstateStreet.Engine.Raylib;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace EstateStreet.Benchmarks.Render;

/// <summary>
/// The same pictures and labels as the engine tree, in the same order, as plain raylib calls: what a hand-written
/// loop would draw, with every position worked out in advance.
/// </summary>
internal sealed class BareDrawList
{
    private readonly List<Item> _items = [];

    private BareDrawList()
    {
    }

    public int Count => _items.Count;

    /// <summary>Reads the laid-out tree once; its textures must already be uploaded through <paramref name="textures"/>.</summary>
    public static BareDrawList From(UiSystem ui, TextureCache textures, FontSet fonts)
    {
        var list = new BareDrawList();
        foreach (var graphic in ui.GetGraphicsInDrawOrder())
        {
            var canvas = graphic.Canvas!;
            switch (graphic)
            {
                // Only images with a texture and texts become items; other graphics fall through
                // the switch and are not drawn here.
                case Engine.Image { Texture: { } texture } image:
                    var rect = image.RectTransform.WorldRect;
                    // Canvas y grows upwards and screen y downwards, so YMax gives the top edge
                    // and Y the bottom; that keeps the destination height positive.
                    var topLeft = canvas.CanvasToScreen(new Vector2(rect.X, rect.YMax));
                    var bottomRight = canvas.CanvasToScreen(new Vector2(rect.XMax, rect.Y));
                    list._items.Add(new Item(
                        textures.Get(texture),
                        new Rectangle(0, 0, texture.Width, texture.Height),
                        new Rectangle(topLeft.X, topLeft.Y, bottomRight.X - topLeft.X, bottomRight.Y - topLeft.Y),
                        null,
                        default,
                        0,
                        Tint(image.DrawColor)));
                    break;
                case Text text:
                    // One centred line, placed the way the renderer places it.
                    var box = text.RectTransform.WorldRect;
                    var line = text.GetLines()[0];
                    var left = box.Center.X - (line.Width / 2);
                    // This is centre minus half the line height. The padding below is half of what
                    // LineFactor adds around the glyphs, and adding FontSize climbs to the glyphs'
                    // top, where DrawTextEx starts.
                    var lineBottom = box.Center.Y + (line.Height / 2) - line.Height;
                    var padding = (line.Height - (line.Height / RaylibTextMeasurer.LineFactor)) / 2;
                    var position = canvas.CanvasToScreen(new Vector2(left, lineBottom + padding + text.FontSize));
                    list._items.Add(new Item(default, default, default, text.Content, position, text.FontSize * canvas.RootCanvas.ScaleFactor, Tint(text.DrawColor)));
                    break;
            }
        }

        return list;
    }

    /// <summary>Draws one frame of the list.</summary>
    public void DrawFrame(Font font, RlColor background)
    {
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(background);
        foreach (var item in _items)
        {
            // A null label marks a picture; From sets either the texture fields or the label
            // fields.
            if (item.Label is null)
            {
                Raylib_cs.Raylib.DrawTexturePro(item.Texture, item.Source, item.Dest, Vector2.Zero, 0, item.Tint);
            }
            else
            {
                Raylib_cs.Raylib.DrawTextEx(font, item.Label, item.Position, item.Size, 0, item.Tint);
            }
        }

        Raylib_cs.Raylib.EndDrawing();
    }

    private static RlColor Tint(Engine.Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        return new RlColor(r, g, b, a);
    }

    private readonly record struct Item(Texture2D Texture, Rectangle Source, Rectangle Dest, string? Label, Vector2 Position, float Size, RlColor Tint);
}
