using System;

namespace StreetHoldout.Platform.Content;

/// <summary>Rectangles: filled, outlined, panels, rounded corners, and straight lines along a row or column.</summary>
public sealed partial class PixelCanvas
{
    public void Rect(int x, int y, int w, int h, uint c)
    {
        int x0 = Math.Max(0, x), x1 = Math.Min(Width, x + w);
        int y0 = Math.Max(0, y), y1 = Math.Min(Height, y + h);
        if (x0 >= x1 || y0 >= y1)
        {
            return;
        }

        if ((c >> 24) == 255)
        {
            Touch(x0, y0);
            Touch(x1 - 1, y1 - 1);
            for (var j = y0; j < y1; j++)
            {
                _px.AsSpan((j * Width) + x0, x1 - x0).Fill(c);
            }

            return;
        }

        for (var j = y0; j < y1; j++)
        {
            for (var i = x0; i < x1; i++)
            {
                Set(i, j, c);
            }
        }
    }

    public void Rect(int x, int y, int w, int h, char c) => Rect(x, y, w, h, Of(c));

    /// <summary>A one-pixel rectangle outline.</summary>
    public void Box(int x, int y, int w, int h, char c)
    {
        HLine(x, x + w - 1, y, c);
        HLine(x, x + w - 1, y + h - 1, c);
        VLine(x, y, y + h - 1, c);
        VLine(x + w - 1, y, y + h - 1, c);
    }

    /// <summary>A filled rectangle with a one-pixel outline.</summary>
    public void Panel(int x, int y, int w, int h, char fill, char edge)
    {
        Rect(x, y, w, h, fill);
        Box(x, y, w, h, edge);
    }

    /// <summary>A rectangle with its four corner pixels left out.</summary>
    public void RoundRect(int x, int y, int w, int h, char c)
    {
        Rect(x + 1, y, w - 2, h, c);
        Rect(x, y + 1, 1, h - 2, c);
        Rect(x + w - 1, y + 1, 1, h - 2, c);
    }

    /// <summary>A row of pixels from x0 to x1, both included, in either order.</summary>
    public void HLine(int x0, int x1, int y, char c) => Rect(Math.Min(x0, x1), y, Math.Abs(x1 - x0) + 1, 1, Of(c));

    /// <summary>A column of pixels from y0 to y1, both included, in either order.</summary>
    public void VLine(int x, int y0, int y1, char c) => Rect(x, Math.Min(y0, y1), 1, Math.Abs(y1 - y0) + 1, Of(c));
}
