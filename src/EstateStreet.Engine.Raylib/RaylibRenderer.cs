using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace EstateStreet.Engine.Raylib;

/// <summary>
/// Draws the UI tree of a loop each frame, back to front: pictures (tinted, with alpha), rounded panels,
/// filled bars, raw images and text, clipped by masks, with the canvas scaled into the window and letterboxed.
/// </summary>
public sealed class RaylibRenderer(EngineLoop loop, FontSet fonts, TextureCache textures) : IDisposable
{
    private static readonly RlColor Letterbox = new(24, 26, 38, 255);
    private readonly RenderTargets _targets = new();
    private readonly List<GameObject> _cameraRoots = [];
    private readonly List<Graphic> _graphics = [];
    private Rect? _scissor;

    /// <summary>Number of graphics drawn in the last frame.</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>Draws one frame of the whole tree; <paramref name="beforePresent"/> runs on the finished frame before it is shown.</summary>
    public void DrawFrame(Action? beforePresent = null)
    {
        var ui = UiSystem.Of(loop);
        var (width, height) = (Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
        if (ui.ScreenWidth != width || ui.ScreenHeight != height)
        {
            ui.SetScreenSize(width, height);
        }

        ui.RebuildLayout();
        // One list for every frame: a street holds hundreds of graphics, and a fresh list would regrow each frame.
        var graphics = _graphics;
        ui.GetGraphicsInDrawOrder(graphics);
        _cameraRoots.Clear();
        var cameras = ui.AllCameras;
        for (var c = 0; c < cameras.Count; c++)
        {
            var camera = cameras[c];
            if (camera is { IsActiveAndEnabled: true, Root: { } root, TargetTexture: { IsReleased: false } } && root.ActiveInHierarchy)
            {
                _cameraRoots.Add(root);
                DrawCamera(camera, root, graphics);
            }
        }

        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(Letterbox);
        var count = 0;
        for (var g = 0; g < graphics.Count; g++)
        {
            var graphic = graphics[g];

            // What a texture camera shows goes only into its texture, as if on a layer of its own.
            if (graphic.Canvas is { } canvas && (_cameraRoots.Count == 0 || !UnderAny(graphic.GameObject, _cameraRoots)))
            {
                var projection = Projection.Of(canvas);
                Draw(graphic, projection);
                if (graphic is Image { Bleed: not LetterboxBleed.None } bleeding && projection.Offset.X >= 1)
                {
                    DrawBleed(bleeding, projection, width);
                }

                count++;
            }
        }

        SetClip(null, default);
        DrawFocusRing(ui);
        LastDrawCount = count;
        if (beforePresent is not null)
        {
            // Draws are batched until the frame ends; flush them so a screenshot sees everything.
            Rlgl.DrawRenderBatchActive();
            beforePresent();
        }

        Raylib_cs.Raylib.EndDrawing();
        _targets.DropReleased();

        // Drop the references, so a destroyed subtree is not kept alive by the list until the next frame.
        graphics.Clear();
    }

    // A gold ring with a dark edge, so it shows on light panels and on the sky alike.
    private static void DrawFocusRing(UiSystem ui)
    {
        var events = ui.Events;
        if (!events.ShowFocusRing || events.CurrentSelected is not { IsDestroyed: false, ActiveInHierarchy: true } selected
            || selected.GetComponent<RectTransform>() is not { } rect || Canvas.FindCanvas(selected) is not { } canvas)
        {
            return;
        }

        var projection = Projection.Of(canvas);
        var world = rect.WorldRect;
        var topLeft = projection.ToPixels(new Vector2(world.X, world.YMax));
        var bottomRight = projection.ToPixels(new Vector2(world.XMax, world.Y));
        const float pad = 6;
        var box = new Raylib_cs.Rectangle(topLeft.X - pad, topLeft.Y - pad, bottomRight.X - topLeft.X + (2 * pad), bottomRight.Y - topLeft.Y + (2 * pad));
        var outer = new Raylib_cs.Rectangle(box.X - 2, box.Y - 2, box.Width + 4, box.Height + 4);
        Raylib_cs.Raylib.DrawRectangleRoundedLinesEx(outer, 0.25f, 8, 2, new RlColor(43, 45, 66, 255));
        Raylib_cs.Raylib.DrawRectangleRoundedLinesEx(box, 0.25f, 8, 4, new RlColor(255, 200, 61, 255));
    }

    private static bool UnderAny(GameObject obj, List<GameObject> roots)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (roots.Contains(o))
            {
                return true;
            }
        }

        return false;
    }

    private static bool Under(GameObject obj, GameObject root)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (o == root)
            {
                return true;
            }
        }

        return false;
    }

    private void DrawCamera(Camera camera, GameObject root, List<Graphic> graphics)
    {
        var target = _targets.Get(camera.TargetTexture!);
        var projection = Projection.Of(camera.ViewRect, camera.TargetTexture!.Width, camera.TargetTexture.Height);
        Raylib_cs.Raylib.BeginTextureMode(target);
        Raylib_cs.Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        for (var g = 0; g < graphics.Count; g++)
        {
            if (Under(graphics[g].GameObject, root))
            {
                Draw(graphics[g], projection);
            }
        }

        SetClip(null, default);
        Raylib_cs.Raylib.EndTextureMode();
    }

    private void Draw(Graphic graphic, Projection projection)
    {
        SetClip(RectMask.GetClipRect(graphic.GameObject), projection);
        switch (graphic)
        {
            case Image image:
                DrawImage(image, projection);
                break;
            case Text text:
                DrawText(text, projection);
                break;
            case RawImage raw:
                DrawRaw(raw, projection);
                break;
        }
    }

    /// <summary>Frees the render targets of camera textures.</summary>
    public void Dispose() => _targets.Dispose();

    internal static RlColor ToRaylib(Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        return new RlColor(r, g, b, a);
    }

    /// <summary>A canvas rect (y up) as a rectangle of the picture being drawn (y down).</summary>
    private static Rectangle ToScreen(Rect rect, Projection projection)
    {
        var topLeft = projection.ToPixels(new Vector2(rect.X, rect.YMax));
        var bottomRight = projection.ToPixels(new Vector2(rect.XMax, rect.Y));
        return new Rectangle(topLeft.X, topLeft.Y, bottomRight.X - topLeft.X, bottomRight.Y - topLeft.Y);
    }

    private void SetClip(Rect? clip, Projection projection)
    {
        if (clip == _scissor)
        {
            return;
        }

        if (_scissor is not null)
        {
            Raylib_cs.Raylib.EndScissorMode();
        }

        _scissor = clip;
        if (clip is { } rect)
        {
            var screen = ToScreen(rect, projection);
            Raylib_cs.Raylib.BeginScissorMode((int)MathF.Floor(screen.X), (int)MathF.Floor(screen.Y), (int)MathF.Ceiling(screen.Width), (int)MathF.Ceiling(screen.Height));
        }
    }

    private void DrawImage(Image image, Projection projection)
    {
        var color = image.DrawColor;
        if (color.A <= 0)
        {
            return;
        }

        var full = image.RectTransform.WorldRect;
        var drawn = image.GetDrawRect();
        var dest = ToScreen(drawn, projection);
        if (dest.Width <= 0 || dest.Height <= 0)
        {
            return;
        }

        var tint = ToRaylib(color);
        if (image.DrawTexture is { } texture)
        {
            var gpu = textures.Get(texture);
            var source = SourceFor(image, full, drawn, texture);
            Raylib_cs.Raylib.DrawTexturePro(gpu, source, dest, Vector2.Zero, 0, tint);
            return;
        }

        if (image.Type == ImageType.Filled && image.FillMethod == FillMethod.Radial360)
        {
            var centre = new Vector2(dest.X + (dest.Width / 2), dest.Y + (dest.Height / 2));
            var sweep = 360f * image.FillAmount;
            var (start, end) = image.FillClockwise ? (-90f, -90f + sweep) : (-90f - sweep, -90f);
            Raylib_cs.Raylib.DrawCircleSector(centre, MathF.Min(dest.Width, dest.Height) / 2, start, end, 48, tint);
            return;
        }

        var radius = image.CornerRadius * projection.Scale;
        if (radius > 0.5f)
        {
            var roundness = Math.Clamp(radius * 2 / MathF.Min(dest.Width, dest.Height), 0f, 1f);
            Raylib_cs.Raylib.DrawRectangleRounded(dest, roundness, 12, tint);
        }
        else
        {
            Raylib_cs.Raylib.DrawRectangleRec(dest, tint);
        }
    }

    // Beside the canvas in a wide window: the image again, stretched or repeated out to the window's edges, held to
    // its mask's height. Drawing only: input is hit-tested on the canvas alone.
    private void DrawBleed(Image image, Projection projection, int windowWidth)
    {
        var color = image.DrawColor;
        var rect = image.RectTransform.WorldRect;
        var dest = ToScreen(rect, projection);
        if (color.A <= 0 || dest.Width <= 0 || dest.Height <= 0)
        {
            return;
        }

        SetClip(null, default);
        if (RectMask.GetClipRect(image.GameObject) is { } clip)
        {
            var band = ToScreen(clip, projection);
            Raylib_cs.Raylib.BeginScissorMode(0, (int)MathF.Floor(band.Y), windowWidth, (int)MathF.Ceiling(band.Height));
        }

        var tint = ToRaylib(color);
        var gpu = image.Texture is { } texture ? textures.Get(texture) : (Texture2D?)null;
        var source = image.Texture is { } t ? new Rectangle(0, 0, t.Width, t.Height) : default;
        if (image.Bleed == LetterboxBleed.Stretch)
        {
            Part(new Rectangle(0, dest.Y, dest.X, dest.Height));
            Part(new Rectangle(dest.X + dest.Width, dest.Y, windowWidth - dest.X - dest.Width, dest.Height));
        }
        else
        {
            for (var x = dest.X - dest.Width; x + dest.Width > 0; x -= dest.Width)
            {
                Part(dest with { X = x });
            }

            for (var x = dest.X + dest.Width; x < windowWidth; x += dest.Width)
            {
                Part(dest with { X = x });
            }
        }

        if (RectMask.GetClipRect(image.GameObject) is not null)
        {
            Raylib_cs.Raylib.EndScissorMode();
        }

        void Part(Rectangle to)
        {
            if (gpu is { } picture)
            {
                Raylib_cs.Raylib.DrawTexturePro(picture, source, to, Vector2.Zero, 0, tint);
            }
            else
            {
                Raylib_cs.Raylib.DrawRectangleRec(to, tint);
            }
        }
    }

    /// <summary>The part of the picture that a partly filled bar shows (y down in the texture).</summary>
    private static Rectangle SourceFor(Image image, Rect full, Rect drawn, Texture texture)
    {
        if (image.Type != ImageType.Filled || image.PreserveAspect || full.Width <= 0 || full.Height <= 0)
        {
            return new Rectangle(0, 0, texture.Width, texture.Height);
        }

        var u0 = (drawn.X - full.X) / full.Width;
        var u1 = (drawn.XMax - full.X) / full.Width;
        var v0 = (full.YMax - drawn.YMax) / full.Height;
        var v1 = (full.YMax - drawn.Y) / full.Height;
        return new Rectangle(u0 * texture.Width, v0 * texture.Height, (u1 - u0) * texture.Width, (v1 - v0) * texture.Height);
    }

    private void DrawRaw(RawImage raw, Projection projection)
    {
        if (raw.DrawColor.A <= 0)
        {
            return;
        }

        var dest = ToScreen(raw.RectTransform.WorldRect, projection);
        var uv = raw.UvRect;
        if (raw.RenderTexture is { IsReleased: false } renderTexture && _targets.TryGet(renderTexture, out var target))
        {
            // Render targets are stored bottom row first, like the canvas: the uv rect maps without a flip,
            // and a negative source height turns the rows the right way up.
            var (w, h) = (renderTexture.Width, renderTexture.Height);
            var flipped = new Rectangle(uv.X * w, uv.Y * h, uv.Width * w, -uv.Height * h);
            Raylib_cs.Raylib.DrawTexturePro(target.Texture, flipped, dest, Vector2.Zero, 0, ToRaylib(raw.DrawColor));
            return;
        }

        if (raw.Texture is not { } texture)
        {
            return;
        }

        // The uv rect is y up like the canvas; texture rows run top to bottom.
        var source = new Rectangle(uv.X * texture.Width, (1 - uv.YMax) * texture.Height, uv.Width * texture.Width, uv.Height * texture.Height);
        Raylib_cs.Raylib.DrawTexturePro(textures.Get(texture), source, dest, Vector2.Zero, 0, ToRaylib(raw.DrawColor));
    }

    private void DrawText(Text text, Projection projection)
    {
        var color = text.DrawColor;
        if (color.A <= 0 || text.Content.Length == 0)
        {
            return;
        }

        var box = text.RectTransform.WorldRect;
        // Index loops below: the lines and runs are interface lists, and an enumerator per text would allocate each frame.
        var lines = text.GetLines();
        var blockHeight = TextLayout.TotalHeight(lines);
        var top = text.Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => box.YMax,
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => box.Center.Y + (blockHeight / 2),
            _ => box.Y + blockHeight,
        };
        var scale = projection.Scale;
        var outline = text.OutlineWidth * scale;
        for (var l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            var left = text.Alignment switch
            {
                TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => box.X,
                TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => box.Center.X - (line.Width / 2),
                _ => box.XMax - line.Width,
            };
            var runs = line.Runs;
            for (var r = 0; r < runs.Count; r++)
            {
                var run = runs[r];
                var font = run.Bold ? fonts.Bold : fonts.Regular;
                var runColor = run.Color is { } c ? c.WithAlpha(c.A * color.A) : color;

                // Runs of one line share its bottom: mixed sizes sit on one base, centred in the line's spacing.
                var lineBottom = top - line.Height;
                var padding = (line.Height - (line.Height / RaylibTextMeasurer.LineFactor)) / 2;
                var position = projection.ToPixels(new Vector2(left, lineBottom + padding + run.FontSize));
                var size = run.FontSize * scale;
                if (outline > 0.5f)
                {
                    var outlineColor = ToRaylib(text.OutlineColor.WithAlpha(text.OutlineColor.A * color.A));
                    for (var i = 0; i < 8; i++)
                    {
                        var angle = i * MathF.PI / 4;
                        var offset = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * outline;
                        Raylib_cs.Raylib.DrawTextEx(font, run.Text, position + offset, size, 0, outlineColor);
                    }
                }

                Raylib_cs.Raylib.DrawTextEx(font, run.Text, position, size, 0, ToRaylib(runColor));
                if (r + 1 < runs.Count)
                {
                    // Only a following run needs the advance; most texts are one run.
                    left += Raylib_cs.Raylib.MeasureTextEx(font, run.Text, run.FontSize, 0).X;
                }
            }

            top -= line.Height;
        }
    }
}
