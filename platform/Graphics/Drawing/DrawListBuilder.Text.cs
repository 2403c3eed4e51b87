/*
 * Turns text into draw commands, one for each line that isn't empty. AddTextMesh scales and places
 * a world text, appends its plate first so that it lies under the letters, then calls AddBlock,
 * which AddLabel also uses for the UI. AddBlock splits the text and sets each line's start, and
 * AddLine appends the command. Text is measured at an unscaled font size, so a TextStyle carries
 * the scale, while the block sizes handed on are already in screen pixels.
 */
using System;
using System.Numerics;

namespace StreetHoldout.Platform.Graphics.Drawing;

// Texts: world text meshes with their plates, and blocks of text placed line by line for the world and the UI.
public sealed partial class DrawListBuilder
{
    private const float TextMeshBaseSize = 64f;

    private void AddTextMesh(DrawPass pass, ScreenView view, TextMesh tm)
    {
        var pixelSize = tm.CharacterSize * view.PixelsPerUnit * MathF.Abs(tm.Transform.LossyScale.Y);
        // A text under one pixel high is dropped before it is measured; one that can't be measured
        // loses its plate too.
        if (pixelSize < 1f || !_text.TryMeasure(tm.Font, TextMeshBaseSize, tm.Text, out var measured))
        {
            return;
        }

        var k = pixelSize / TextMeshBaseSize;
        var size = measured * k;
        var at = view.ToScreen(tm.Transform.Position);
        var topLeft = TextLayout.Align(at, size, tm.Anchor);
        if (tm.Backing.A > 0f)
        {
            AddBacking(pass, tm, topLeft, size, pixelSize);
        }

        var style = new TextStyle(tm.Font, TextMeshBaseSize, k, tm.Color, tm.OutlineColor, MathF.Max(1f, pixelSize / 14f), default, default, tm);
        AddBlock(pass, tm.Text, topLeft, size, tm.Anchor, style);
    }

    /// <summary>The plate behind a text: a rim of the outline colour around a fill of the backing colour.</summary>
    private void AddBacking(DrawPass pass, TextMesh tm, Vector2 topLeft, Vector2 size, float pixelSize)
    {
        var padX = MathF.Round(pixelSize * 0.25f);
        var padY = MathF.Round(pixelSize * 0.05f);
        // At a pixel size of 32 the padding is 8 and 2 and the rim 2, so a text of 100 by 40 gets
        // a fill of 116 by 44 on a rim plate of 120 by 48.
        var rim = MathF.Max(1f, MathF.Round(pixelSize / 16f));
        var x = MathF.Round(topLeft.X) - padX;
        var y = MathF.Round(topLeft.Y) - padY;
        var w = MathF.Round(size.X) + (2f * padX);
        var h = MathF.Round(size.Y) + (2f * padY);
        // The rim plate lies under the whole fill and shows through a translucent one; multiplying
        // the alphas makes both fade together.
        var rimColor = tm.OutlineColor with { A = tm.OutlineColor.A * tm.Backing.A };
        AddPlate(pass, tm, x - rim, y - rim, w + (2f * rim), h + (2f * rim), rimColor);
        AddPlate(pass, tm, x, y, w, h, tm.Backing);
    }

    private void AddPlate(DrawPass pass, Component owner, float x, float y, float w, float h, Color color)
    {
        if (w <= 0f || h <= 0f || color.A <= 0f)
        {
            return;
        }

        ref var c = ref List.Add(pass);
        c.Kind = DrawKind.Quad;
        c.Blend = DrawBlend.Alpha;
        c.Source = new PixelRect(0, 0, 1, 1); // one white texel, stretched
        c.Position = new Vector2(x, y);
        c.Scale = new Vector2(w, h);
        c.Color = color;
        c.Owner = owner;
    }

    /// <summary>
    /// FontSize is the size to measure at and Scale takes it to the screen; OutlineWidth and
    /// ShadowOffset are already in screen pixels.
    /// </summary>
    private readonly record struct TextStyle(
        Font? Font,
        float FontSize,
        float Scale,
        Color Color,
        Color Outline,
        float OutlineWidth,
        Vector2 ShadowOffset,
        Color Shadow,
        Component Owner);

    /// <summary>A block of text whose lines are each placed by the alignment's horizontal part.</summary>
    private void AddBlock(DrawPass pass, string text, Vector2 topLeft, Vector2 blockSize, TextAnchor alignment, in TextStyle style)
    {
        if (text.IndexOf('\n', StringComparison.Ordinal) < 0)
        {
            AddLine(pass, text, topLeft, style);
            return;
        }

        var lines = _layout.Lines(text);
        var lineHeight = blockSize.Y / lines.Length;
        for (var i = 0; i < lines.Length; i++)
        {
            var width = _text.TryMeasure(style.Font, style.FontSize, lines[i], out var size) ? size.X * style.Scale : 0f;
            var x = TextLayout.Column(alignment) switch
            {
                0 => topLeft.X,
                2 => topLeft.X + blockSize.X - width,
                _ => topLeft.X + ((blockSize.X - width) / 2f),
            };
            AddLine(pass, lines[i], new Vector2(x, topLeft.Y + (i * lineHeight)), style);
        }
    }

    private void AddLine(DrawPass pass, string text, Vector2 topLeft, in TextStyle style)
    {
        // A blank line appends nothing, but AddBlock places lines by index, so its gap stays.
        if (text.Length == 0)
        {
            return;
        }

        ref var c = ref List.Add(pass);
        c.Kind = DrawKind.Text;
        c.Blend = DrawBlend.Alpha;
        c.Smooth = true;
        c.Text = text;
        c.Font = style.Font;
        c.FontSize = style.FontSize;
        c.Position = new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y));
        c.Scale = new Vector2(style.Scale, style.Scale);
        c.Color = style.Color;
        c.Outline = style.Outline;
        c.OutlineWidth = MathF.Round(style.OutlineWidth);
        c.ShadowOffset = style.ShadowOffset;
        c.Shadow = style.Shadow;
        c.Owner = style.Owner;
    }
}
