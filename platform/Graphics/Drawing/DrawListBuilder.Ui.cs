/*
 * Turns the active canvases into commands of the UI pass. AddCanvases collects and sorts them in a
 * reused array, then AddUiTree walks each object tree and sends images to AddImage and labels to
 * AddLabel. AddImage picks a way to fill the rectangle, and all but the radial fill end in
 * AddQuad, which rounds to whole pixels; labels end in AddBlock, shared with the world texts.
 * Canvas rectangles have y up, so both go through ToScreen before any placing is done.
 */
using System;
using System.Numerics;
using StreetHoldout.Platform.UI;

namespace StreetHoldout.Platform.Graphics.Drawing;

public sealed partial class DrawListBuilder
{
    private void AddCanvases(World world)
    {
        _canvasCount = 0;
        var canvases = world.Graphics.Canvases.Items;
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsRemoved && c.IsActiveAndEnabled)
            {
                if (_canvasCount == _canvases.Length)
                {
                    Array.Resize(ref _canvases, _canvases.Length * 2);
                }

                _canvases[_canvasCount++] = c;
            }
        }

        // Stable by sort order: equal orders keep creation order.
        for (var i = 1; i < _canvasCount; i++)
        {
            var item = _canvases[i];
            var j = i - 1;
            // The comparison must stay strict: moving past equal orders would reverse canvases
            // that share one.
            while (j >= 0 && _canvases[j].SortOrder > item.SortOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }

            _canvases[j + 1] = item;
        }

        for (var i = 0; i < _canvasCount; i++)
        {
            AddUiTree(_canvases[i].GameObject);
        }

        // The array outlives the frame, so its used part is emptied to keep no canvas alive
        // through it.
        Array.Clear(_canvases, 0, _canvasCount);
    }

    /// <summary>
    /// An inactive or destroyed object cuts off its whole subtree, while a disabled graphic hides
    /// just itself and its children are still visited.
    /// </summary>
    private void AddUiTree(GameObject go)
    {
        if (!go.ActiveInHierarchy || go.IsDestroyed)
        {
            return;
        }

        var graphic = go.GetComponent<Graphic>();
        if (graphic != null && graphic.Enabled)
        {
            switch (graphic)
            {
                case Image image:
                    AddImage(image);
                    break;
                case Label label:
                    AddLabel(label);
                    break;
            }
        }

        var children = go.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            AddUiTree(children[i].GameObject);
        }
    }

    /// <summary>A canvas rectangle (y up) as a screen rectangle (y down).</summary>
    private static Rect ToScreen(Rect r) => new(r.X, ScreenView.Height - r.Y - r.Height, r.Width, r.Height);

    private void AddImage(Image image)
    {
        var color = image.EffectiveColor;
        if (color.A <= 0f)
        {
            return;
        }

        var rect = ToScreen(image.CanvasRect);
        var sprite = image.Sprite;
        var texture = sprite?.Texture;
        // Without a sprite the texture stays null and the source is a single texel, which gives a
        // plain rectangle in the image's colour.
        var src = sprite == null ? new PixelRect(0, 0, 1, 1) : sprite.Rect;
        var smooth = sprite != null && sprite.Texture.Smooth;
        if (image.PreserveAspect && sprite != null)
        {
            // The smaller ratio makes the picture fit both ways: 100 by 50 in a 200 by 200
            // rectangle gives a factor of 2, so 200 by 100, moved down by 50 to the middle.
            var k = MathF.Min(rect.Width / src.Width, rect.Height / src.Height);
            var w = src.Width * k;
            var h = src.Height * k;
            rect = new Rect(rect.X + ((rect.Width - w) / 2f), rect.Y + ((rect.Height - h) / 2f), w, h);
        }

        switch (image.Type)
        {
            case ImageType.Sliced when sprite != null && sprite.Border != default:
                AddSliced(image, texture, src, sprite.Border, image.SliceScale, rect, color, smooth);
                break;
            // This case must stand before the general Filled one, which would otherwise take
            // radial fills as well. A sliced image without a border matches no case and is
            // stretched whole by the default.
            case ImageType.Filled when image.FillMethod == FillMethod.Radial360:
                if (image.FillAmount > 0f)
                {
                    ref var c = ref List.Add(DrawPass.Ui);
                    c.Kind = DrawKind.Radial;
                    c.Texture = texture;
                    c.Source = src;
                    c.Destination = rect;
                    c.Fill = image.FillAmount;
                    c.Color = color;
                    c.Owner = image;
                }

                break;
            case ImageType.Filled:
                AddLinearFill(image, texture, src, rect, color, smooth);
                break;
            default:
                AddQuad(image, texture, src, rect, color, smooth);
                break;
        }
    }

    /// <summary>A source rectangle stretched over a screen rectangle whose edges are rounded to whole pixels.</summary>
    private void AddQuad(Component owner, Texture? texture, PixelRect src, Rect dest, Color color, bool smooth)
    {
        var x0 = MathF.Round(dest.X);
        var y0 = MathF.Round(dest.Y);
        // The far edge is rounded rather than the width, so rectangles that share an edge meet
        // without a gap. From 10.4 with a width of 5.4, the edges are 10 and 16 and the width is
        // 6.
        var w = MathF.Max(0f, MathF.Round(dest.X + dest.Width) - x0);
        var h = MathF.Max(0f, MathF.Round(dest.Y + dest.Height) - y0);
        if (w <= 0f || h <= 0f)
        {
            return;
        }

        ref var c = ref List.Add(DrawPass.Ui);
        c.Kind = DrawKind.Quad;
        c.Blend = DrawBlend.Alpha;
        c.Smooth = smooth;
        c.Texture = texture;
        c.Source = src;
        c.Position = new Vector2(x0, y0);
        c.Scale = new Vector2(w / src.Width, h / src.Height);
        c.Color = color;
        c.Owner = owner;
    }

    /// <summary>
    /// Source and destination are cut by the same fraction, so the picture is uncovered bit by bit
    /// instead of squeezed.
    /// </summary>
    private void AddLinearFill(Image image, Texture? texture, PixelRect src, Rect rect, Color color, bool smooth)
    {
        var f = image.FillAmount;
        if (f <= 0f)
        {
            return;
        }

        if (image.FillMethod == FillMethod.Horizontal)
        {
            var w = rect.Width * f;
            var sw = (int)MathF.Round(src.Width * f);
            var fromRight = image.FillOrigin == FillOrigin.End;
            // With a fill of 0.25 from the right, a rectangle 200 wide and a source 64 wide, the
            // last 50 screen pixels show the last 16 source pixels, from offsets 150 and 48.
            var dest = new Rect(fromRight ? rect.X + rect.Width - w : rect.X, rect.Y, w, rect.Height);
            // At least one source pixel is kept for a thin fill, because AddQuad divides by the
            // source width.
            var s = new PixelRect(fromRight ? src.X + src.Width - sw : src.X, src.Y, Math.Max(1, sw), src.Height);
            AddQuad(image, texture, s, dest, color, smooth);
        }
        else
        {
            var h = rect.Height * f;
            var sh = (int)MathF.Round(src.Height * f);
            var fromTop = image.FillOrigin == FillOrigin.End;
            // Screen y runs down, so a fill from the bottom has to start at the full height less
            // its own, and the source is cut the same way.
            var dest = new Rect(rect.X, fromTop ? rect.Y : rect.Y + rect.Height - h, rect.Width, h);
            var s = new PixelRect(src.X, fromTop ? src.Y : src.Y + src.Height - sh, src.Width, Math.Max(1, sh));
            AddQuad(image, texture, s, dest, color, smooth);
        }
    }

    /// <summary>Nine slices: corners keep their size (times the slice scale), edges and middle stretch.</summary>
    private void AddSliced(Image image, Texture? texture, PixelRect src, Vector4 border, float scale, Rect rect, Color color, bool smooth)
    {
        // Border: left, bottom, right, top in sprite pixels.
        int l = (int)border.X, b = (int)border.Y, r = (int)border.Z, t = (int)border.W;
        float dl = l * scale, db = b * scale, dr = r * scale, dt = t * scale;
        // When opposite borders don't fit, all four shrink by one factor so the corners keep their
        // proportions: borders of 20 and 20 in a width of 30 give 0.75, so 15 each. The inner
        // maximum avoids dividing by zero when there is no border.
        var shrink = MathF.Min(1f, MathF.Min(rect.Width / MathF.Max(1f, dl + dr), rect.Height / MathF.Max(1f, dt + db)));
        dl *= shrink;
        dr *= shrink;
        dt *= shrink;
        db *= shrink;
        // Four cut lines on each axis, with the screen and source arrays matched by index. The y
        // arrays run from the top, so the top border comes first.
        Span<float> xs = [rect.X, rect.X + dl, rect.X + rect.Width - dr, rect.X + rect.Width];
        Span<float> ys = [rect.Y, rect.Y + dt, rect.Y + rect.Height - db, rect.Y + rect.Height];
        Span<int> sxs = [src.X, src.X + l, src.X + src.Width - r, src.X + src.Width];
        Span<int> sys = [src.Y, src.Y + t, src.Y + src.Height - b, src.Y + src.Height];
        for (var j = 0; j < 3; j++)
        {
            for (var i = 0; i < 3; i++)
            {
                var sw = sxs[i + 1] - sxs[i];
                var sh = sys[j + 1] - sys[j];
                var dw = xs[i + 1] - xs[i];
                var dh = ys[j + 1] - ys[j];
                // A border of zero, or corners that use up the whole width, leave slices with no
                // area.
                if (sw <= 0 || sh <= 0 || dw <= 0 || dh <= 0)
                {
                    continue;
                }

                AddQuad(image, texture, new PixelRect(sxs[i], sys[j], sw, sh), new Rect(xs[i], ys[j], dw, dh), color, smooth);
            }
        }
    }

    private void AddLabel(Label label)
    {
        if (label.Text.Length == 0)
        {
            return;
        }

        var color = label.EffectiveColor;
        if (color.A <= 0f)
        {
            return;
        }

        var k = MathF.Abs(RectTransform.CanvasScaleOf(label.GameObject).Y);
        if (k <= 0.001f || !_text.TryMeasure(label.Font, label.FontSize, label.Text, out var measured))
        {
            return;
        }

        var rect = ToScreen(label.CanvasRect);
        var size = measured * k;
        // Text is shrunk but not enlarged. A text of 300 by 40 in a rectangle of 200 by 50 is
        // scaled by two thirds; k and size must change together, since one sets the drawn scale
        // and the other the placing.
        if (label.ShrinkToFit && (size.X > rect.Width || size.Y > rect.Height) && size.X > 0f && size.Y > 0f)
        {
            var fit = MathF.Min(rect.Width / size.X, rect.Height / size.Y);
            k *= fit;
            size *= fit;
        }

        // The point of the rectangle that the alignment names, such as its right edge at mid
        // height; Align then sets the block against it. Row 0 is the top because the rectangle is
        // already in screen coordinates.
        var anchor = new Vector2(
            TextLayout.Column(label.Alignment) switch
            {
                0 => rect.X,
                2 => rect.X + rect.Width,
                _ => rect.X + (rect.Width / 2f),
            },
            TextLayout.Row(label.Alignment) switch
            {
                0 => rect.Y,
                2 => rect.Y + rect.Height,
                _ => rect.Y + (rect.Height / 2f),
            });
        var topLeft = TextLayout.Align(anchor, size, label.Alignment);
        // Outline and shadow fade with the label: an outline alpha of 0.8 on a label at 0.5 gives
        // 0.4.
        var outline = label.OutlineColor with { A = label.OutlineColor.A * color.A };
        var shadow = label.ShadowColor with { A = label.ShadowColor.A * color.A };
        var style = new TextStyle(
            label.Font,
            label.FontSize,
            k,
            color,
            outline,
            MathF.Max(1f, label.FontSize * k / 16f),
            new Vector2(label.ShadowOffset.X, -label.ShadowOffset.Y) * k,
            shadow,
            label);
        AddBlock(DrawPass.Ui, label.Text, topLeft, size, label.Alignment, style);
    }
}
