/*
 * Build refills one list that is reused from frame to frame. With a main camera it finds the
 * ambient colour first, because that decides how Gather's sorted items are split between passes
 * and whether AddLights runs at all; the canvases follow with or without a camera. FrameChanges
 * then compares the finished passes with those of the last frame, so nothing may be appended after
 * it. The item and canvas arrays are scratch space that grows by doubling and is emptied after
 * use.
 */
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
    /// <summary>
    /// Just the first _itemCount entries belong to the current frame; the rest is spare room.
    /// </summary>
    private WorldItem[] _items = new WorldItem[512];
    private int _itemCount;
    private UI.Canvas[] _canvases = new UI.Canvas[8];
    private int _canvasCount;
    /// <summary>
    /// Remembers the last frame's commands, so one builder should serve one unbroken run of frames.
    /// </summary>
    private readonly FrameChanges _changes = new();

    public DrawListBuilder(ITextMeasurer text)
    {
        _text = text;
    }

    /// <summary>
    /// The same object is returned by every Build and cleared by the next, so read it before
    /// building again.
    /// </summary>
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
            // Looks at the first command of the world pass, so it must follow AddWorld;
            // FrameChanges needs the result to keep a backdrop.
            list.WorldCoversScreen = CoversScreen(list[DrawPass.World]);
            if (list.Ambient.HasValue)
            {
                AddLights(world, view);
            }
        }

        AddCanvases(world);
        _changes.Update(list);
        list.ReleaseUnused(_previousCounts);
        // Drops the references to components, which the reused array would otherwise keep alive.
        Array.Clear(_items, 0, _itemCount);
        return list;
    }

    /// <summary>
    /// The first active global light in the list wins and further ones are ignored. Its intensity
    /// is multiplied into the colour, so white at 0.5 gives a mid grey with alpha 1. Null means the
    /// world is drawn without lighting.
    /// </summary>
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

    /// <summary>
    /// Overlapping volumes don't add up: the strongest counts, limited to 1. Tiny values become
    /// exactly 0, which matters because FrameChanges leaves the UI out of the backdrop for anything
    /// above that.
    /// </summary>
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
                // Texts count as unlit, so with a global light they are drawn after the light map
                // and keep their colours.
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
        // Gather lets through just the renderers that have a sprite, which is why null isn't
        // checked here.
        var sprite = sr.Sprite!;
        var t = sr.Transform;
        var pos = view.ToScreen(t.Position);
        var scale = t.LossyScale;
        // Screen pixels for one sprite pixel: a view of 100 pixels per unit and a sprite of 50
        // give 2, before the object's own scale.
        var k = view.PixelsPerUnit / sprite.PixelsPerUnit;
        var sx = scale.X * k;
        var sy = scale.Y * k;
        var r = sprite.Rect;
        ref var c = ref List.Add(pass);
        c.Kind = DrawKind.Quad;
        // Opaque needs full alpha, no rotation, and an opaque texture shown whole; CoversScreen
        // relies on this, as it tests an unrotated rectangle.
        c.Blend = sr.Additive ? DrawBlend.Additive
            : sr.Color.A >= 1f && t.WorldRotation == 0f && sprite.Texture.IsOpaque && WholeTexture(sprite) ? DrawBlend.Opaque
            : DrawBlend.Alpha;
        c.Smooth = sprite.Texture.Smooth;
        c.Texture = sprite.Texture;
        c.Source = r;
        c.Position = new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y));
        // The pivot counts from the bottom and the origin from the top: a pivot of (0.5, 0) on a
        // 32 by 48 sprite gives (16, 48), its bottom centre.
        c.Origin = new Vector2(sprite.Pivot.X * r.Width, (1f - sprite.Pivot.Y) * r.Height);
        c.Scale = new Vector2(MathF.Abs(sx), MathF.Abs(sy));
        // Turning y over also reverses the sense of rotation, hence the minus.
        c.Rotation = -t.WorldRotation;
        // The scale is stored without its sign, so a negative one becomes a flip; together with
        // FlipX the two cancel out.
        c.FlipX = (sx < 0) ^ sr.FlipX;
        c.FlipY = (sy < 0) ^ sr.FlipY;
        c.Color = sr.Color;
        c.Owner = sr;
    }

    // A rectangle of an atlas is opaque only if the whole atlas is; a whole picture is checked as it is.
    private static bool WholeTexture(Sprite sprite) =>
        sprite.Rect.X == 0 && sprite.Rect.Y == 0 && sprite.Rect.Width == sprite.Texture.Width && sprite.Rect.Height == sprite.Texture.Height;

    /// <summary>
    /// Judges the first command alone, the one drawn beneath the others. Its left edge is the
    /// position less the scaled origin: 150 with an origin of 100 and a scale of 2 gives -50.
    /// </summary>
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
        // Particles in local space follow the position of their system, but not its rotation or
        // scale.
        var offset = s.WorldSpace ? Vector2.Zero : new Vector2(ps.Transform.Position.X, ps.Transform.Position.Y);
        foreach (ref readonly var p in ps.Particles)
        {
            if (!p.Alive)
            {
                continue;
            }

            var life = p.Age / p.Lifetime;
            // The size runs in a straight line from the full value at birth to EndSizeFactor times
            // it at the end: a factor of 0.5 at half life gives 0.75.
            var size = p.Size * (1f + ((s.EndSizeFactor - 1f) * life)) * view.PixelsPerUnit;
            ref var c = ref List.Add(pass);
            c.Kind = DrawKind.Quad;
            c.Blend = s.Additive ? DrawBlend.Additive : DrawBlend.Alpha;
            c.Texture = sprite?.Texture;
            c.Source = source;
            c.Position = view.ToScreen(new Vector3(p.Position + offset, 0f));
            c.Origin = new Vector2(source.Width / 2f, source.Height / 2f);
            // Each axis is divided by its own source size, so a sprite that isn't square is still
            // drawn as a square.
            c.Scale = new Vector2(size / source.Width, size / source.Height);
            c.Color = Color.Lerp(s.StartColor, s.EndColor, life);
            c.Owner = ps;
        }
    }

    private void AddLights(World world, ScreenView view)
    {
        var lights = world.Graphics.Lights.Items;
        for (var i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            // Skipping radii of zero or less also keeps the division by the outer radius below
            // valid.
            if (light.IsRemoved || !light.IsActiveAndEnabled || light.LightType != Light2DType.Point || light.PointLightOuterRadius <= 0f)
            {
                continue;
            }

            var outer = light.PointLightOuterRadius;
            var radius = outer * view.PixelsPerUnit;
            var at = view.ToScreen(light.Transform.Position);
            // Tests the square around the light, so a light whose centre is off screen stays while
            // its reach touches the edge.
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
            // The inner radius as a share of the outer: 2 of 4 gives 0.5, and an inner radius
            // equal to the outer is held at 0.95.
            c.Fill = Math.Clamp(light.PointLightInnerRadius / outer, 0f, 0.95f);
            c.Color = new Color(col.R * intensity, col.G * intensity, col.B * intensity, 1f);
            c.Owner = light;
        }
    }

    /// <summary>
    /// Copies the sort keys once, so that sorting compares plain numbers without asking the
    /// components again.
    /// </summary>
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

        /// <summary>
        /// Layer decides first, then order, then creation: layer 1 with order 0 comes after layer 0
        /// with order 99. It is false for equal keys, which ends the sort's inner loop.
        /// </summary>
        public bool After(in WorldItem other) =>
            Layer != other.Layer ? Layer > other.Layer : Order != other.Order ? Order > other.Order : Sequence > other.Sequence;
    }
}
