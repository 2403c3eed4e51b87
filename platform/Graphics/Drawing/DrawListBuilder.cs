using System;
using System.Numerics;

namespace StreetHoldout.Platform.Graphics.Drawing;

/// <summary>
/// Builds a frame's <see cref="DrawList"/> from a world, only reading it. The world: sprites, particles and
/// text meshes by sorting layer, then draw order, then creation (so equal orders keep the order they were made
/// in), through the main camera. With a global light the lit ones go to the world pass and the unlit and
/// additive ones to the unlit pass, drawn after the light map; without one every item is in the world pass.
/// The UI: every active canvas by sort order (equal orders in creation order), each one's objects in hierarchy
/// order, parents before children.
/// </summary>
public sealed partial class DrawListBuilder
{
    private readonly ITextMeasurer _text;
    private readonly TextLayout _layout = new();
    private readonly int[] _previousCounts = new int[4];
    private WorldItem[] _items = new WorldItem[512];
    private int _itemCount;
    private UI.Canvas[] _canvases = new UI.Canvas[8];
    private int _canvasCount;
    private readonly FrameChanges _changes = new();

    public DrawListBuilder(ITextMeasurer text)
    {
        _text = text;
    }

    public DrawList List { get; } = new();

    public DrawList Build(World world)
    {
        var list = List;
        list.Clear();
        var camera = world.Graphics.MainCamera;
        if (camera != null)
        {
            list.HasWorld = true;
            list.ClearColor = camera.BackgroundColor;
            list.Ambient = FindAmbient(world);
            list.Aberration = FindAberration(world);
            var view = new ScreenView(camera);
            Gather(world);
            AddWorld(view, list.Ambient.HasValue);
            list.WorldCoversScreen = CoversScreen(list[DrawPass.World]);
            if (list.Ambient.HasValue)
            {
                AddLights(world, view);
            }
        }

        AddCanvases(world);
        _changes.Update(list);
        list.ReleaseUnused(_previousCounts);
        Array.Clear(_items, 0, _itemCount);
        return list;
    }

    private static Color? FindAmbient(World world)
    {
        var lights = world.Graphics.Lights.Items;
        for (var i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            if (!light.IsRemoved && light.IsActiveAndEnabled && light.LightType == Light2DType.Global)
            {
                var c = light.Color;
                return new Color(c.R * light.Intensity, c.G * light.Intensity, c.B * light.Intensity, 1f);
            }
        }

        return null;
    }

    private static float FindAberration(World world)
    {
        var intensity = 0f;
        var volumes = world.Graphics.Volumes.Items;
        for (var i = 0; i < volumes.Count; i++)
        {
            var v = volumes[i];
            if (!v.IsRemoved && v.IsActiveAndEnabled && v.Profile.TryGet<ChromaticAberration>(out var ca) && ca.Active)
            {
                intensity = MathF.Max(intensity, ca.Intensity);
            }
        }

        return intensity <= 0.001f ? 0f : Math.Clamp(intensity, 0f, 1f);
    }

    // ---- World ----

    private void Gather(World world)
    {
        _itemCount = 0;
        var sprites = world.Graphics.SpriteRenderers.Items;
        for (var i = 0; i < sprites.Count; i++)
        {
            var sr = sprites[i];
            if (!sr.IsRemoved && sr.Sprite != null && sr.IsActiveAndEnabled && sr.Color.A > 0f)
            {
                Push(new WorldItem(sr.SortingLayer, sr.SortingOrder, sr, sr.Unlit || sr.Additive));
            }
        }

        var particles = world.Graphics.ParticleSystems.Items;
        for (var i = 0; i < particles.Count; i++)
        {
            var ps = particles[i];
            if (!ps.IsRemoved && ps.IsActiveAndEnabled && ps.AliveCount > 0)
            {
                Push(new WorldItem(ps.SortingLayer, ps.SortingOrder, ps, ps.Settings.Additive));
            }
        }

        var meshes = world.Graphics.TextMeshes.Items;
        for (var i = 0; i < meshes.Count; i++)
        {
            var tm = meshes[i];
            if (!tm.IsRemoved && tm.IsActiveAndEnabled && tm.Text.Length > 0)
            {
                Push(new WorldItem(tm.SortingLayer, tm.SortingOrder, tm, unlit: true));
            }
        }

        // An insertion sort: stable, allocation-free, and close to one pass since the order barely changes.
        for (var i = 1; i < _itemCount; i++)
        {
            var item = _items[i];
            var j = i - 1;
            while (j >= 0 && _items[j].After(item))
            {
                _items[j + 1] = _items[j];
                j--;
            }

            _items[j + 1] = item;
        }
    }

    private void Push(in WorldItem item)
    {
        if (_itemCount == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        _items[_itemCount++] = item;
    }

    private void AddWorld(ScreenView view, bool lit)
    {
        for (var i = 0; i < _itemCount; i++)
        {
            ref readonly var item = ref _items[i];
            var pass = lit && item.Unlit ? DrawPass.WorldUnlit : DrawPass.World;
            switch (item.Component)
            {
                case SpriteRenderer sr:
                    AddSprite(pass, view, sr);
                    break;
                case ParticleSystem ps:
                    AddParticles(pass, view, ps);
                    break;
                case TextMesh tm:
                    AddTextMesh(pass, view, tm);
                    break;
            }
        }
    }

    private void AddSprite(DrawPass pass, ScreenView view, SpriteRenderer sr)
    {
        var sprite = sr.Sprite!;
        var t = sr.Transform;
        var pos = view.ToScreen(t.Position);
        var scale = t.LossyScale;
        var k = view.PixelsPerUnit / sprite.PixelsPerUnit;
        var sx = scale.X * k;
        var sy = scale.Y * k;
        var r = sprite.Rect;
        ref var c = ref List.Add(pass);
        c.Kind = DrawKind.Quad;
        c.Blend = sr.Additive ? DrawBlend.Additive
            : sr.Color.A >= 1f && t.WorldRotation == 0f && sprite.Texture.IsOpaque && WholeTexture(sprite) ? DrawBlend.Opaque
            : DrawBlend.Alpha;
        c.Smooth = sprite.Texture.Smooth;
        c.Texture = sprite.Texture;
        c.Source = r;
        c.Position = new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y));
        c.Origin = new Vector2(sprite.Pivot.X * r.Width, (1f - sprite.Pivot.Y) * r.Height);
        c.Scale = new Vector2(MathF.Abs(sx), MathF.Abs(sy));
        c.Rotation = -t.WorldRotation;
        c.FlipX = (sx < 0) ^ sr.FlipX;
        c.FlipY = (sy < 0) ^ sr.FlipY;
        c.Color = sr.Color;
        c.Owner = sr;
    }

    // A rectangle of an atlas is opaque only if the whole atlas is; a whole picture is checked as it is.
    private static bool WholeTexture(Sprite sprite) =>
        sprite.Rect.X == 0 && sprite.Rect.Y == 0 && sprite.Rect.Width == sprite.Texture.Width && sprite.Rect.Height == sprite.Texture.Height;

    private static bool CoversScreen(ReadOnlySpan<DrawCommand> world)
    {
        if (world.Length == 0 || world[0].Blend != DrawBlend.Opaque || world[0].Kind != DrawKind.Quad)
        {
            return false;
        }

        ref readonly var c = ref world[0];
        var left = c.Position.X - (c.Origin.X * c.Scale.X);
        var top = c.Position.Y - (c.Origin.Y * c.Scale.Y);
        return left <= 0f && top <= 0f && left + (c.Source.Width * c.Scale.X) >= ScreenView.Width && top + (c.Source.Height * c.Scale.Y) >= ScreenView.Height;
    }

    private void AddParticles(DrawPass pass, ScreenView view, ParticleSystem ps)
    {
        var s = ps.Settings;
        var sprite = s.Sprite;
        var source = sprite == null ? new PixelRect(0, 0, 1, 1) : sprite.Rect;
        var offset = s.WorldSpace ? Vector2.Zero : new Vector2(ps.Transform.Position.X, ps.Transform.Position.Y);
        foreach (ref readonly var p in ps.Particles)
        {
            if (!p.Alive)
            {
                continue;
            }

            var life = p.Age / p.Lifetime;
            var size = p.Size * (1f + ((s.EndSizeFactor - 1f) * life)) * view.PixelsPerUnit;
            ref var c = ref List.Add(pass);
            c.Kind = DrawKind.Quad;
            c.Blend = s.Additive ? DrawBlend.Additive : DrawBlend.Alpha;
            c.Texture = sprite?.Texture;
            c.Source = source;
            c.Position = view.ToScreen(new Vector3(p.Position + offset, 0f));
            c.Origin = new Vector2(source.Width / 2f, source.Height / 2f);
            c.Scale = new Vector2(size / source.Width, size / source.Height);
            c.Color = Color.Lerp(s.StartColor, s.EndColor, life);
            c.Owner = ps;
        }
    }

    private const float TextMeshBaseSize = 64f;

    private void AddTextMesh(DrawPass pass, ScreenView view, TextMesh tm)
    {
        var pixelSize = tm.CharacterSize * view.PixelsPerUnit * MathF.Abs(tm.Transform.LossyScale.Y);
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
        var rim = MathF.Max(1f, MathF.Round(pixelSize / 16f));
        var x = MathF.Round(topLeft.X) - padX;
        var y = MathF.Round(topLeft.Y) - padY;
        var w = MathF.Round(size.X) + (2f * padX);
        var h = MathF.Round(size.Y) + (2f * padY);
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

    private void AddLights(World world, ScreenView view)
    {
        var lights = world.Graphics.Lights.Items;
        for (var i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            if (light.IsRemoved || !light.IsActiveAndEnabled || light.LightType != Light2DType.Point || light.PointLightOuterRadius <= 0f)
            {
                continue;
            }

            var outer = light.PointLightOuterRadius;
            var radius = outer * view.PixelsPerUnit;
            var at = view.ToScreen(light.Transform.Position);
            if (at.X + radius < 0f || at.X - radius > ScreenView.Width || at.Y + radius < 0f || at.Y - radius > ScreenView.Height)
            {
                continue;
            }

            var col = light.Color;
            var intensity = light.Intensity;
            ref var c = ref List.Add(DrawPass.Lights);
            c.Kind = DrawKind.PointLight;
            c.Blend = DrawBlend.Additive;
            c.Smooth = true;
            c.Position = at;
            c.Scale = new Vector2(radius * 2f, radius * 2f);
            c.Fill = Math.Clamp(light.PointLightInnerRadius / outer, 0f, 0.95f);
            c.Color = new Color(col.R * intensity, col.G * intensity, col.B * intensity, 1f);
            c.Owner = light;
        }
    }

    // ---- Text ----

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

    private readonly struct WorldItem
    {
        public WorldItem(int layer, int order, Component component, bool unlit)
        {
            Layer = layer;
            Order = order;
            Component = component;
            Unlit = unlit;
            Sequence = component.CreationIndex;
        }

        public int Layer { get; }

        public int Order { get; }

        public long Sequence { get; }

        public Component Component { get; }

        public bool Unlit { get; }

        public bool After(in WorldItem other) =>
            Layer != other.Layer ? Layer > other.Layer : Order != other.Order ? Order > other.Order : Sequence > other.Sequence;
    }
}
