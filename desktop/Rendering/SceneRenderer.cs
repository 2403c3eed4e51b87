/*
 * Renders one frame of a world by passing it through three off-screen targets: the world is drawn
 * into one, lights are summed in a second and multiplied onto the first, and the result is
 * composed into the public target, where the canvases go on top. Nearly all drawing goes through
 * one shared sprite batch, which Begin reopens only when the blend or sampler changes. Queued
 * sprites reach the device only when that batch ends, so it must be closed before a target switch
 * or a direct draw. The item, canvas and vertex buffers are reused between frames, so a renderer
 * can draw only one world at a time.
 */
using System;
using System.Collections.Generic;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using StreetHoldout.Platform;
using StreetHoldout.Platform.Graphics;
using StreetHoldout.Platform.UI;
using Color = Microsoft.Xna.Framework.Color;
using EngineColor = StreetHoldout.Platform.Graphics.Color;
using Rectangle = Microsoft.Xna.Framework.Rectangle;
using Vector2 = Microsoft.Xna.Framework.Vector2;

namespace StreetHoldout.Desktop.Rendering;

/// <summary>
/// Draws a world into the 1280 × 720 virtual screen: world sprites, particles and texts by sorting layer and
/// draw order through the camera; then the light pass (when the scene has a global light) and unlit glows; then
/// screen effects (chromatic aberration); then every canvas in sort order, its objects in hierarchy order.
/// Drawing only reads the scene.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    public const int VirtualWidth = 1280;
    public const int VirtualHeight = 720;

    /// <summary>
    /// World text is rasterised at this one size and scaled to the size needed, so zooming the
    /// camera doesn't ask the font cache for a new size.
    /// </summary>
    private const float TextBaseSize = 64f;

    /// <summary>
    /// Result colour is source times destination, so a light map texel of 0.5 halves the pixel
    /// beneath it. The alpha factors leave the destination's alpha as it was.
    /// </summary>
    private static readonly BlendState Multiply = new()
    {
        ColorSourceBlend = Blend.DestinationColor,
        ColorDestinationBlend = Blend.Zero,
        AlphaSourceBlend = Blend.Zero,
        AlphaDestinationBlend = Blend.One,
    };

    /// <summary>
    /// Indexed by channel in ComposeWorld, so the order red, green, blue matters. Each state
    /// overwrites its own channel and leaves the others alone; alpha travels with blue so that it
    /// is written once.
    /// </summary>
    private static readonly BlendState[] ChannelWrites =
    [
        new() { ColorWriteChannels = ColorWriteChannels.Red, ColorSourceBlend = Blend.One, ColorDestinationBlend = Blend.Zero },
        new() { ColorWriteChannels = ColorWriteChannels.Green, ColorSourceBlend = Blend.One, ColorDestinationBlend = Blend.Zero },
        new() { ColorWriteChannels = ColorWriteChannels.Blue | ColorWriteChannels.Alpha, ColorSourceBlend = Blend.One, ColorDestinationBlend = Blend.Zero },
    ];

    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly TextureCache _textures;
    private readonly FontCache _fonts;
    private readonly RenderTarget2D _worldTarget;
    private readonly RenderTarget2D _lightTarget;
    private readonly List<DrawItem> _items = new();
    private readonly List<Canvas> _canvases = new();
    /// <summary>
    /// Multi-line texts already split into lines, keyed by the whole text; DrawBlock fills it and
    /// limits its size.
    /// </summary>
    private readonly Dictionary<string, string[]> _lines = new(StringComparer.Ordinal);
    private readonly BasicEffect _effect;
    /// <summary>
    /// Room for 96 slices of three vertices, which must match the segment count used in DrawRadial.
    /// </summary>
    private readonly VertexPositionColorTexture[] _fan = new VertexPositionColorTexture[3 * 96];
    /// <summary>
    /// The blend and sampler of the latest batch; they count only while _batchOpen is true.
    /// </summary>
    private BlendState? _batchBlend;
    private SamplerState? _batchSampler;
    private bool _batchOpen;

    public SceneRenderer(GraphicsDevice device, TextureCache textures, FontCache fonts)
    {
        _device = device;
        _textures = textures;
        _fonts = fonts;
        _batch = new SpriteBatch(device);
        Scene = new RenderTarget2D(device, VirtualWidth, VirtualHeight, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        // Contents must be preserved here: Draw leaves this target for the light map and then
        // binds it again to multiply and to add the unlit items.
        _worldTarget = new RenderTarget2D(device, VirtualWidth, VirtualHeight, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        _lightTarget = new RenderTarget2D(device, VirtualWidth, VirtualHeight, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        _effect = new BasicEffect(device)
        {
            TextureEnabled = true,
            VertexColorEnabled = true,
            Projection = Matrix.CreateOrthographicOffCenter(0, VirtualWidth, VirtualHeight, 0, 0, 1),
            View = Matrix.Identity,
            World = Matrix.Identity,
        };
    }

    /// <summary>The finished virtual screen.</summary>
    public RenderTarget2D Scene { get; }

    /// <summary>
    /// Renders the whole frame into Scene and leaves the back buffer bound. Without a main camera
    /// the world stays black, but the canvases are still drawn.
    /// </summary>
    public void Draw(World world)
    {
        var camera = world.Graphics.MainCamera;
        _device.SetRenderTarget(_worldTarget);
        _device.Clear(camera == null ? Color.Black : ToXna(camera.BackgroundColor));
        // Null means the scene has no global light: the light pass is skipped and all items are
        // drawn in a single sorted pass.
        var ambient = FindAmbient(world);
        if (camera != null)
        {
            Gather(world);
            var view = new View(camera);
            DrawItems(view, lit: true, ambient.HasValue);
            // Closes the batch while the world target is still bound; otherwise the last queued
            // sprites would land in the light map.
            EndBatch();
            if (ambient.HasValue)
            {
                DrawLights(world, view, ambient.Value);
                _device.SetRenderTarget(_worldTarget);
                Begin(Multiply, SamplerState.PointClamp);
                _batch.Draw(_lightTarget, Vector2.Zero, Color.White);
                EndBatch();
                // Unlit items come after the multiply so the light map can't darken them. In a lit
                // scene they therefore cover lit items even of a higher sorting layer.
                DrawItems(view, lit: false, true);
                EndBatch();
            }
        }

        _device.SetRenderTarget(Scene);
        _device.Clear(Color.Black);
        ComposeWorld(world);
        DrawCanvases(world);
        // The canvases' last sprites are still queued here and must be sent before Scene is
        // unbound.
        EndBatch();
        _device.SetRenderTarget(null);
    }

    public void Dispose()
    {
        _batch.Dispose();
        Scene.Dispose();
        _worldTarget.Dispose();
        _lightTarget.Dispose();
        _effect.Dispose();
    }

    /// <summary>
    /// Returns the colour times the intensity of the first active global light; further global
    /// lights are ignored. The product may exceed 1 and is clamped later by ToXna.
    /// </summary>
    private static EngineColor? FindAmbient(World world)
    {
        foreach (var light in world.Graphics.Lights.Items)
        {
            if (!light.IsRemoved && light.IsActiveAndEnabled && light.LightType == Light2DType.Global)
            {
                var c = light.Color;
                return new EngineColor(c.R * light.Intensity, c.G * light.Intensity, c.B * light.Intensity, 1f);
            }
        }

        return null;
    }

    // ---- World ----

    private void Gather(World world)
    {
        _items.Clear();
        foreach (var sr in world.Graphics.SpriteRenderers.Items)
        {
            if (!sr.IsRemoved && sr.Sprite != null && sr.IsActiveAndEnabled && sr.Color.A > 0f)
            {
                // Additive sprites count as unlit even when not marked so, which keeps their glow
                // out of the multiply.
                _items.Add(new DrawItem(sr.SortingLayer, sr.SortingOrder, sr, unlit: sr.Unlit || sr.Additive));
            }
        }

        foreach (var ps in world.Graphics.ParticleSystems.Items)
        {
            if (!ps.IsRemoved && ps.IsActiveAndEnabled && ps.AliveCount > 0)
            {
                _items.Add(new DrawItem(ps.SortingLayer, ps.SortingOrder, ps, unlit: ps.Settings.Additive));
            }
        }

        foreach (var tm in world.Graphics.TextMeshes.Items)
        {
            if (!tm.IsRemoved && tm.IsActiveAndEnabled && tm.Text.Length > 0)
            {
                _items.Add(new DrawItem(tm.SortingLayer, tm.SortingOrder, tm, unlit: true));
            }
        }

        _items.Sort(DrawItem.Comparer);
    }

    /// <summary>
    /// With splitLighting on, lit chooses which half is drawn: true skips the unlit items, false
    /// skips the lit ones. With it off, lit has no effect and all items are drawn in sorted order.
    /// </summary>
    private void DrawItems(View view, bool lit, bool splitLighting)
    {
        foreach (var item in _items)
        {
            if (splitLighting && item.Unlit == lit)
            {
                continue;
            }

            switch (item.Component)
            {
                case SpriteRenderer sr:
                    DrawSprite(view, sr);
                    break;
                case ParticleSystem ps:
                    DrawParticles(view, ps);
                    break;
                case TextMesh tm:
                    DrawTextMesh(view, tm);
                    break;
            }
        }
    }

    private void DrawSprite(View view, SpriteRenderer sr)
    {
        var sprite = sr.Sprite!;
        var t = sr.Transform;
        var pos = view.ToScreen(t.Position);
        var scale = t.LossyScale;
        // Screen pixels per sprite pixel at scale 1: a camera showing 72 pixels per unit and a
        // sprite of 100 pixels per unit give 0.72.
        var k = view.PixelsPerUnit / sprite.PixelsPerUnit;
        var sx = scale.X * k;
        var sy = scale.Y * k;
        var effects = SpriteEffects.None;
        // A negative scale mirrors the sprite just as the flip flag does, so the two together
        // cancel out. The sign is spent here and only the size of the scale is passed to the
        // batch.
        if ((sx < 0) ^ sr.FlipX)
        {
            effects |= SpriteEffects.FlipHorizontally;
        }

        if ((sy < 0) ^ sr.FlipY)
        {
            effects |= SpriteEffects.FlipVertically;
        }

        var r = sprite.Rect;
        // The pivot is measured from the bottom left and the batch's origin from the top left, so
        // Y is turned over: a pivot of (0.5, 0) on a 32 × 48 sprite gives (16, 48).
        var origin = new Vector2(sprite.Pivot.X * r.Width, (1f - sprite.Pivot.Y) * r.Height);
        Begin(sr.Additive ? BlendState.Additive : BlendState.NonPremultiplied, sprite.Texture.Smooth ? SamplerState.LinearClamp : SamplerState.PointClamp);
        // The position is rounded to whole pixels so that texels don't shimmer as the camera
        // moves. The rotation is negated because Y points down on the screen but up in the world.
        _batch.Draw(
            _textures.Get(sprite.Texture),
            new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y)),
            new Rectangle(r.X, r.Y, r.Width, r.Height),
            ToXna(sr.Color),
            -t.WorldRotation,
            origin,
            new Vector2(MathF.Abs(sx), MathF.Abs(sy)),
            effects,
            0f);
    }

    private void DrawParticles(View view, ParticleSystem ps)
    {
        var s = ps.Settings;
        var sprite = s.Sprite;
        // Without a sprite, a particle is one texel of the white texture stretched to its size and
        // tinted.
        var texture = sprite == null ? _textures.White : _textures.Get(sprite.Texture);
        var source = sprite == null ? new Rectangle(0, 0, 1, 1) : new Rectangle(sprite.Rect.X, sprite.Rect.Y, sprite.Rect.Width, sprite.Rect.Height);
        // Particles that are not in world space are stored relative to the system, so its position
        // is added here; its rotation and scale are not applied.
        var offset = s.WorldSpace ? System.Numerics.Vector2.Zero : new System.Numerics.Vector2(ps.Transform.Position.X, ps.Transform.Position.Y);
        Begin(s.Additive ? BlendState.Additive : BlendState.NonPremultiplied, SamplerState.PointClamp);
        foreach (ref readonly var p in ps.Particles)
        {
            if (!p.Alive)
            {
                continue;
            }

            var life = p.Age / p.Lifetime;
            // Size runs linearly from the starting size to that size times EndSizeFactor. A size
            // of 0.5 with a factor of 0, halfway through life at 72 pixels per unit, gives 18
            // pixels.
            var size = p.Size * (1f + ((s.EndSizeFactor - 1f) * life)) * view.PixelsPerUnit;
            var c = EngineColor.Lerp(s.StartColor, s.EndColor, life);
            var at = view.ToScreen(new System.Numerics.Vector3(p.Position + offset, 0f));
            // Width and height are scaled separately to the same size, so a source that isn't
            // square is drawn as a square.
            var scale = new Vector2(size / source.Width, size / source.Height);
            _batch.Draw(texture, new Vector2(at.X, at.Y), source, ToXna(c), 0f, new Vector2(source.Width / 2f, source.Height / 2f), scale, SpriteEffects.None, 0f);
        }
    }

    private void DrawTextMesh(View view, TextMesh tm)
    {
        var scale = tm.Transform.LossyScale;
        // Height of the text in screen pixels; only the vertical scale counts, and text under one
        // pixel is skipped.
        var pixelSize = tm.CharacterSize * view.PixelsPerUnit * MathF.Abs(scale.Y);
        if (pixelSize < 1f)
        {
            return;
        }

        var font = _fonts.Get(tm.Font, TextBaseSize);
        if (font == null)
        {
            return;
        }

        // Brings the base size to the wanted one: a character size of 0.5 at 72 pixels per unit is
        // 36 pixels, so k is 0.5625.
        var k = pixelSize / TextBaseSize;
        var size = font.MeasureString(tm.Text) * k;
        var at = view.ToScreen(tm.Transform.Position);
        var topLeft = Align(new Vector2(at.X, at.Y), size, tm.Anchor);
        // The outline is a fourteenth of the text height and at least one pixel. The default
        // shadow offset is zero, which DrawString takes as no shadow.
        DrawBlock(font, tm.Text, topLeft, size, new Vector2(k, k), tm.Anchor, tm.Color, tm.OutlineColor, MathF.Max(1f, pixelSize / 14f), default, default);
    }

    /// <summary>
    /// Builds the light map: it starts as the ambient colour, and each active point light with a
    /// positive radius adds a falloff disc. The caller must bind its own target again afterwards.
    /// </summary>
    private void DrawLights(World world, View view, EngineColor ambient)
    {
        EndBatch();
        _device.SetRenderTarget(_lightTarget);
        _device.Clear(ToXna(ambient));
        foreach (var light in world.Graphics.Lights.Items)
        {
            if (light.IsRemoved || !light.IsActiveAndEnabled || light.LightType != Light2DType.Point || light.PointLightOuterRadius <= 0f)
            {
                continue;
            }

            var outer = light.PointLightOuterRadius;
            // The falloff texture is chosen by the inner radius as a share of the outer one, so 2
            // of 8 units gives 0.25. The cap of 0.95 always leaves a band in which the light
            // fades.
            var inner = Math.Clamp(light.PointLightInnerRadius / outer, 0f, 0.95f);
            var texture = _textures.Falloff(inner);
            var at = view.ToScreen(light.Transform.Position);
            // Dividing this by the texture's width in the draw below makes the disc span the outer
            // radius on the screen, whatever the texture's resolution.
            var diameter = outer * 2f * view.PixelsPerUnit;
            var c = light.Color;
            var i = light.Intensity;
            // Additive blending sums overlapping lights on top of the ambient colour, so their
            // drawing order doesn't matter. The target's colour format stops the sum at full
            // white.
            Begin(BlendState.Additive, SamplerState.LinearClamp);
            _batch.Draw(
                texture,
                new Vector2(at.X, at.Y),
                null,
                new Color(c.R * i, c.G * i, c.B * i, 1f),
                0f,
                new Vector2(texture.Width / 2f, texture.Height / 2f),
                diameter / texture.Width,
                SpriteEffects.None,
                0f);
        }

        EndBatch();
    }

    /// <summary>
    /// Copies the lit world into the target already bound, with colour fringes if an active volume
    /// asks for them. It must run before the canvases, which would otherwise be covered and are
    /// meant to stay free of fringes.
    /// </summary>
    private void ComposeWorld(World world)
    {
        var intensity = 0f;
        foreach (var v in world.Graphics.Volumes.Items)
        {
            if (!v.IsRemoved && v.IsActiveAndEnabled && v.Profile.TryGet<ChromaticAberration>(out var ca) && ca.Active)
            {
                // The strongest active volume wins; overlapping volumes don't add up.
                intensity = MathF.Max(intensity, ca.Intensity);
            }
        }

        if (intensity <= 0.001f)
        {
            Begin(BlendState.Opaque, SamplerState.PointClamp);
            _batch.Draw(_worldTarget, Vector2.Zero, Color.White);
            EndBatch();
            return;
        }

        // The red picture grows and the blue one shrinks about the centre, so colour fringes widen towards
        // the edges of the screen, as a lens would split them.
        var spread = 0.02f * Math.Clamp(intensity, 0f, 1f);
        var centre = new Vector2(VirtualWidth / 2f, VirtualHeight / 2f);
        for (var channel = 0; channel < 3; channel++)
        {
            // Channels 0, 1 and 2 get 1 + spread, 1 and 1 - spread. An intensity of 0.5 gives a
            // spread of 0.01, so red is drawn at 1.01 and moves 6.4 pixels outwards at the left
            // and right edges.
            var s = 1f + ((1 - channel) * spread);
            Begin(ChannelWrites[channel], SamplerState.LinearClamp);
            _batch.Draw(_worldTarget, centre, null, Color.White, 0f, centre, s, SpriteEffects.None, 0f);
            // The write mask belongs to the blend state, so each channel needs a batch of its own.
            EndBatch();
        }
    }

    // ---- UI ----

    private void DrawCanvases(World world)
    {
        _canvases.Clear();
        foreach (var c in world.Graphics.Canvases.Items)
        {
            if (!c.IsRemoved && c.IsActiveAndEnabled)
            {
                _canvases.Add(c);
            }
        }

        // Stable by sort order: equal orders keep creation order.
        for (var i = 1; i < _canvases.Count; i++)
        {
            var item = _canvases[i];
            var j = i - 1;
            // The comparison must stay strict: moving past equal orders too would reverse canvases
            // that share a sort order.
            while (j >= 0 && _canvases[j].SortOrder > item.SortOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }

            _canvases[j + 1] = item;
        }

        foreach (var canvas in _canvases)
        {
            DrawUiTree(canvas.GameObject);
        }
    }

    /// <summary>
    /// Draws an object and then its children, so children cover their parent and later siblings
    /// cover earlier ones.
    /// </summary>
    private void DrawUiTree(GameObject go)
    {
        // An inactive or destroyed object hides its whole subtree, whereas a disabled graphic
        // below hides only itself and its children are still visited.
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
                    DrawImage(image);
                    break;
                case Label label:
                    DrawLabel(label);
                    break;
            }
        }

        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            DrawUiTree(children[i].GameObject);
        }
    }

    private void DrawImage(Image image)
    {
        var color = image.EffectiveColor;
        if (color.A <= 0f)
        {
            return;
        }

        // From here on the rectangle is in screen pixels with Y pointing down.
        var rect = ToScreen(image.CanvasRect);
        var xc = ToXna(color);
        var sprite = image.Sprite;
        var texture = sprite == null ? _textures.White : _textures.Get(sprite.Texture);
        var src = sprite == null ? new Rectangle(0, 0, 1, 1) : new Rectangle(sprite.Rect.X, sprite.Rect.Y, sprite.Rect.Width, sprite.Rect.Height);
        var sampler = sprite != null && sprite.Texture.Smooth ? SamplerState.LinearClamp : SamplerState.PointClamp;

        if (image.PreserveAspect && sprite != null)
        {
            // The smaller ratio fits the whole sprite inside, and the rest is split evenly on both
            // sides. A 32 × 32 sprite in a 100 × 50 rectangle gets k = 1.5625 and becomes 50 × 50,
            // moved 25 pixels to the right.
            var k = MathF.Min(rect.Width / src.Width, rect.Height / src.Height);
            var w = src.Width * k;
            var h = src.Height * k;
            rect = new RectangleF(rect.X + ((rect.Width - w) / 2f), rect.Y + ((rect.Height - h) / 2f), w, h);
        }

        switch (image.Type)
        {
            // A sliced image with no sprite or no border has nothing to keep unstretched and falls
            // through to the plain draw.
            case ImageType.Sliced when sprite != null && sprite.Border != default:
                Begin(BlendState.NonPremultiplied, sampler);
                DrawSliced(texture, src, sprite.Border, image.SliceScale, rect, xc);
                break;
            case ImageType.Filled when image.FillMethod == FillMethod.Radial360:
                // No Begin here, because DrawRadial closes the batch and draws its triangles
                // directly.
                DrawRadial(texture, src, rect, image.FillAmount, xc);
                break;
            case ImageType.Filled:
                Begin(BlendState.NonPremultiplied, sampler);
                DrawLinearFill(texture, src, rect, image, xc);
                break;
            default:
                Begin(BlendState.NonPremultiplied, sampler);
                _batch.Draw(texture, rect.ToRectangle(), src, xc);
                break;
        }
    }

    /// <summary>
    /// Cuts the destination and the source by the same share, so the image is uncovered rather than
    /// squeezed. The caller must have opened the batch.
    /// </summary>
    private void DrawLinearFill(Texture2D texture, Rectangle src, RectangleF rect, Image image, Color color)
    {
        var f = image.FillAmount;
        if (f <= 0f)
        {
            return;
        }

        if (image.FillMethod == FillMethod.Horizontal)
        {
            // A fill of 0.25 on a 200 pixel wide rectangle and a 64 pixel source draws 50 pixels
            // from 16 texels. Filling from the right moves both starts, by 150 and 48.
            var w = rect.Width * f;
            var sw = (int)MathF.Round(src.Width * f);
            var fromRight = image.FillOrigin == FillOrigin.End;
            var dest = new RectangleF(fromRight ? rect.X + rect.Width - w : rect.X, rect.Y, w, rect.Height);
            var s = new Rectangle(fromRight ? src.X + src.Width - sw : src.X, src.Y, Math.Max(1, sw), src.Height);
            _batch.Draw(texture, dest.ToRectangle(), s, color);
        }
        else
        {
            var h = rect.Height * f;
            var sh = (int)MathF.Round(src.Height * f);
            // Y points down, so a fill from the bottom moves both starts down by the part left
            // out, while a fill from the top keeps them.
            var fromTop = image.FillOrigin == FillOrigin.End;
            var dest = new RectangleF(rect.X, fromTop ? rect.Y : rect.Y + rect.Height - h, rect.Width, h);
            var s = new Rectangle(src.X, fromTop ? src.Y : src.Y + src.Height - sh, src.Width, Math.Max(1, sh));
            _batch.Draw(texture, dest.ToRectangle(), s, color);
        }
    }

    /// <summary>
    /// Draws a nine-part image: corners keep their scaled size, edges stretch along one axis and
    /// the centre along both.
    /// </summary>
    private void DrawSliced(Texture2D texture, Rectangle src, System.Numerics.Vector4 border, float scale, RectangleF rect, Color color)
    {
        // Border: left, bottom, right, top in sprite pixels.
        int l = (int)border.X, b = (int)border.Y, r = (int)border.Z, t = (int)border.W;
        float dl = l * scale, db = b * scale, dr = r * scale, dt = t * scale;
        // Borders too big for the rectangle shrink by one common factor, which keeps the corners'
        // proportions. Borders of 20 + 20 in a width of 30 give 0.75, so each becomes 15 and the
        // middle vanishes. The inner maximum of 1 prevents a division by zero when there are no
        // borders.
        var shrink = MathF.Min(1f, MathF.Min(rect.Width / MathF.Max(1f, dl + dr), rect.Height / MathF.Max(1f, dt + db)));
        dl *= shrink;
        dr *= shrink;
        dt *= shrink;
        db *= shrink;
        // Four cut positions bound three columns or rows, and the source cuts below must keep the
        // same order. Rows run downwards, so the top border comes first.
        float[] xs = [rect.X, rect.X + dl, rect.X + rect.Width - dr, rect.X + rect.Width];
        float[] ys = [rect.Y, rect.Y + dt, rect.Y + rect.Height - db, rect.Y + rect.Height];
        int[] sxs = [src.X, src.X + l, src.X + src.Width - r, src.X + src.Width];
        int[] sys = [src.Y, src.Y + t, src.Y + src.Height - b, src.Y + src.Height];
        for (var j = 0; j < 3; j++)
        {
            for (var i = 0; i < 3; i++)
            {
                var sw = sxs[i + 1] - sxs[i];
                var sh = sys[j + 1] - sys[j];
                var dw = xs[i + 1] - xs[i];
                var dh = ys[j + 1] - ys[j];
                // A zero border or a centre squeezed out by the shrinking leaves an empty part,
                // which is skipped.
                if (sw <= 0 || sh <= 0 || dw <= 0 || dh <= 0)
                {
                    continue;
                }

                _batch.Draw(texture, new RectangleF(xs[i], ys[j], dw, dh).ToRectangle(), new Rectangle(sxs[i], sys[j], sw, sh), color);
            }
        }
    }

    /// <summary>
    /// Draws the filled part as triangles around the centre, clockwise from the top, since a sprite
    /// batch can draw only rectangles. Fill must not exceed 1, or the vertices would overrun _fan.
    /// </summary>
    private void DrawRadial(Texture2D texture, Rectangle src, RectangleF rect, float fill, Color color)
    {
        if (fill <= 0f)
        {
            return;
        }

        // Sprites queued so far must be drawn first, or they would come out on top of this image.
        // The next Begin then opens a new batch that sets its own device states.
        EndBatch();
        var cx = rect.X + (rect.Width / 2f);
        var cy = rect.Y + (rect.Height / 2f);
        // A quarter fill gives 24 segments and 72 vertices; even the smallest fill gets one
        // triangle.
        var segments = Math.Max(1, (int)MathF.Ceiling(fill * 96f));
        var n = 0;
        for (var i = 0; i < segments; i++)
        {
            var a0 = fill * 2f * MathF.PI * i / segments;
            var a1 = fill * 2f * MathF.PI * (i + 1) / segments;
            _fan[n++] = Vertex(cx, cy, rect, src, texture, color);
            _fan[n++] = Vertex(Edge(rect, a0), rect, src, texture, color);
            _fan[n++] = Vertex(Edge(rect, a1), rect, src, texture, color);
        }

        _effect.Texture = texture;
        _device.BlendState = BlendState.NonPremultiplied;
        _device.SamplerStates[0] = SamplerState.PointClamp;
        _device.RasterizerState = RasterizerState.CullNone;
        _device.DepthStencilState = DepthStencilState.None;
        foreach (var pass in _effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            _device.DrawUserPrimitives(PrimitiveType.TriangleList, _fan, 0, n / 3);
        }
    }

    /// <summary>The point where a ray from the centre at an angle (clockwise from straight up) leaves the rectangle.</summary>
    private static Vector2 Edge(RectangleF rect, float angle)
    {
        // Angle 0 gives (0, -1), which is up on the screen, and a quarter turn gives (1, 0), to
        // the right.
        var dx = MathF.Sin(angle);
        var dy = -MathF.Cos(angle);
        var hx = rect.Width / 2f;
        var hy = rect.Height / 2f;
        var tx = MathF.Abs(dx) < 1e-5f ? float.MaxValue : hx / MathF.Abs(dx);
        var ty = MathF.Abs(dy) < 1e-5f ? float.MaxValue : hy / MathF.Abs(dy);
        // The nearer side is where the ray leaves. In a 200 × 100 rectangle, straight up has no
        // horizontal crossing and stops after 50 pixels, at the middle of the top side.
        var t = MathF.Min(tx, ty);
        return new Vector2(rect.X + hx + (dx * t), rect.Y + hy + (dy * t));
    }

    private static VertexPositionColorTexture Vertex(float x, float y, RectangleF rect, Rectangle src, Texture2D tex, Color color) =>
        Vertex(new Vector2(x, y), rect, src, tex, color);

    private static VertexPositionColorTexture Vertex(Vector2 p, RectangleF rect, Rectangle src, Texture2D tex, Color color)
    {
        // Maps the point's place in the full rectangle to the same place in the source, then to
        // 0..1 of the texture. The rectangle's centre thus shows the centre of the source.
        var u = (src.X + ((p.X - rect.X) / rect.Width * src.Width)) / tex.Width;
        var v = (src.Y + ((p.Y - rect.Y) / rect.Height * src.Height)) / tex.Height;
        return new VertexPositionColorTexture(new Vector3(p.X, p.Y, 0f), color, new Vector2(u, v));
    }

    private void DrawLabel(Label label)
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

        var scale = RectTransform.CanvasScaleOf(label.GameObject);
        // Only the vertical canvas scale sizes the text, on both axes, so glyphs keep their
        // proportions. Text scaled to almost nothing is skipped.
        var k = MathF.Abs(scale.Y);
        if (k <= 0.001f)
        {
            return;
        }

        var font = _fonts.Get(label.Font, label.FontSize);
        if (font == null)
        {
            return;
        }

        var rect = ToScreen(label.CanvasRect);
        var size = font.MeasureString(label.Text) * k;
        // Picks the point of the rectangle the text hangs on, such as its right edge for right
        // alignment. Align then steps back from that point by the text's own size.
        var anchorPoint = label.Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => rect.X,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => rect.X + rect.Width,
            _ => rect.X + (rect.Width / 2f),
        };
        var anchorY = label.Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => rect.Y,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => rect.Y + rect.Height,
            _ => rect.Y + (rect.Height / 2f),
        };
        var topLeft = Align(new Vector2(anchorPoint, anchorY), size, label.Alignment);
        // Outline and shadow take on the text's alpha, so all three fade together.
        var outline = label.OutlineColor with { A = label.OutlineColor.A * color.A };
        var shadow = label.ShadowColor with { A = label.ShadowColor.A * color.A };
        // The shadow offset's Y is negated because it is given with Y up. The outline is a
        // sixteenth of the scaled font size, at least one pixel.
        DrawBlock(font, label.Text, topLeft, size, new Vector2(k, k), label.Alignment, color, outline, MathF.Max(1f, label.FontSize * k / 16f), new Vector2(label.ShadowOffset.X, -label.ShadowOffset.Y) * k, shadow);
    }

    /// <summary>Draws a block of text whose lines are each placed by the alignment's horizontal part.</summary>
    private void DrawBlock(SpriteFontBase font, string text, Vector2 topLeft, Vector2 blockSize, Vector2 scale, TextAnchor alignment, EngineColor color, EngineColor outline, float outlineWidth, Vector2 shadowOffset, EngineColor shadow)
    {
        // Text of one line is already placed by the caller and needs no splitting or measuring.
        if (text.IndexOf('\n', StringComparison.Ordinal) < 0)
        {
            DrawString(font, text, topLeft, scale, color, outline, outlineWidth, shadowOffset, shadow);
            return;
        }

        if (!_lines.TryGetValue(text, out var lines))
        {
            lines = text.Split('\n');
            // The cache is emptied as a whole once it holds more than 256 texts, so labels that
            // keep changing can't make it grow without end.
            if (_lines.Count > 256)
            {
                _lines.Clear();
            }

            _lines[text] = lines;
        }

        // The block's height is already scaled, so an equal share per line needs no further
        // scaling, unlike the widths measured below.
        var lineHeight = blockSize.Y / lines.Length;
        for (var i = 0; i < lines.Length; i++)
        {
            var width = font.MeasureString(lines[i]).X * scale.X;
            var x = alignment switch
            {
                TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => topLeft.X,
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => topLeft.X + blockSize.X - width,
                _ => topLeft.X + ((blockSize.X - width) / 2f),
            };
            DrawString(font, lines[i], new Vector2(x, topLeft.Y + (i * lineHeight)), scale, color, outline, outlineWidth, shadowOffset, shadow);
        }
    }

    private void DrawString(SpriteFontBase font, string text, Vector2 topLeft, Vector2 scale, EngineColor color, EngineColor outline, float outlineWidth, Vector2 shadowOffset, EngineColor shadow)
    {
        Begin(BlendState.NonPremultiplied, SamplerState.LinearClamp);
        // Starts the text on a whole pixel, which keeps glyphs drawn at their own size sharp under
        // linear sampling.
        topLeft = new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y));
        if (shadowOffset != Vector2.Zero && shadow.A > 0f)
        {
            font.DrawText(_batch, text, topLeft + shadowOffset, ToXna(shadow), 0f, Vector2.Zero, scale);
        }

        if (outline.A > 0f)
        {
            var o = ToXna(outline);
            var w = MathF.Round(outlineWidth);
            // The outline is eight copies of the text, moved w pixels to each side and corner.
            // They must come after the shadow and before the text itself, which covers their
            // middle.
            for (var dy = -1; dy <= 1; dy++)
            {
                for (var dx = -1; dx <= 1; dx++)
                {
                    if (dx != 0 || dy != 0)
                    {
                        font.DrawText(_batch, text, topLeft + new Vector2(dx * w, dy * w), o, 0f, Vector2.Zero, scale);
                    }
                }
            }
        }

        font.DrawText(_batch, text, topLeft, ToXna(color), 0f, Vector2.Zero, scale);
    }

    /// <summary>
    /// Returns the top left corner of a block whose aligned point lies on the anchor. For an anchor
    /// of (640, 360) and a size of (200, 40), centring gives (540, 340) and upper right gives (440,
    /// 360).
    /// </summary>
    private static Vector2 Align(Vector2 anchor, Vector2 size, TextAnchor alignment)
    {
        var x = alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => anchor.X,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => anchor.X - size.X,
            _ => anchor.X - (size.X / 2f),
        };
        var y = alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => anchor.Y,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => anchor.Y - size.Y,
            _ => anchor.Y - (size.Y / 2f),
        };
        return new Vector2(x, y);
    }

    /// <summary>
    /// Canvas rectangles start at the bottom left with Y up, the screen at the top left with Y
    /// down. A rectangle at Y 20 with height 30 gets its top at 720 - 20 - 30 = 670.
    /// </summary>
    private static RectangleF ToScreen(Rect r) => new(r.X, VirtualHeight - r.Y - r.Height, r.Width, r.Height);

    // ---- Batching ----

    private void Begin(BlendState blend, SamplerState sampler)
    {
        // States are compared by reference, so callers should pass shared instances; a new state
        // object for each call would break up the batch every time.
        if (_batchOpen && _batchBlend == blend && _batchSampler == sampler)
        {
            return;
        }

        EndBatch();
        // Deferred mode keeps the order of the calls, which the layer and hierarchy order rely on.
        _batch.Begin(SpriteSortMode.Deferred, blend, sampler, DepthStencilState.None, RasterizerState.CullNone);
        _batchBlend = blend;
        _batchSampler = sampler;
        _batchOpen = true;
    }

    /// <summary>
    /// Sends the queued sprites to whichever target is bound now. Calling it with no open batch
    /// does nothing, so it can precede any target switch.
    /// </summary>
    private void EndBatch()
    {
        if (_batchOpen)
        {
            _batch.End();
            _batchOpen = false;
        }
    }

    /// <summary>
    /// Clamps each channel, so a colour brightened past 1 by a light's intensity saturates.
    /// </summary>
    private static Color ToXna(EngineColor c) => new(
        Math.Clamp(c.R, 0f, 1f),
        Math.Clamp(c.G, 0f, 1f),
        Math.Clamp(c.B, 0f, 1f),
        Math.Clamp(c.A, 0f, 1f));

    /// <summary>
    /// The camera's position and zoom, copied once per frame; its rotation plays no part.
    /// </summary>
    private readonly struct View
    {
        private readonly float _cx;
        private readonly float _cy;

        public View(Camera camera)
        {
            var p = camera.Transform.Position;
            _cx = p.X;
            _cy = p.Y;
            // OrthographicSize is half the visible height in world units: 5 gives 360 / 5 = 72
            // pixels per unit. The lower limit of 0.01 keeps a zero or negative size from giving
            // an infinite or mirrored view.
            PixelsPerUnit = VirtualHeight / 2f / MathF.Max(0.01f, camera.OrthographicSize);
        }

        public float PixelsPerUnit { get; }

        /// <summary>
        /// The camera's position lands in the middle of the screen and Y is turned over. With the
        /// camera at (0, 0) and 72 pixels per unit, (1, 2) becomes (712, 216).
        /// </summary>
        public Vector2 ToScreen(System.Numerics.Vector3 world) =>
            new((VirtualWidth / 2f) + ((world.X - _cx) * PixelsPerUnit), (VirtualHeight / 2f) - ((world.Y - _cy) * PixelsPerUnit));
    }

    private readonly struct DrawItem
    {
        public static readonly IComparer<DrawItem> Comparer = Comparer<DrawItem>.Create(static (a, b) =>
        {
            var c = a.Layer.CompareTo(b.Layer);
            if (c != 0)
            {
                return c;
            }

            c = a.Order.CompareTo(b.Order);
            // List sorting isn't stable, so creation order settles ties; without it, overlapping
            // items of equal order could swap places between frames.
            return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
        });

        public DrawItem(int layer, int order, Component component, bool unlit)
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
    }

    /// <summary>
    /// A screen rectangle kept in fractions until it is drawn, so fitting, filling and slicing
    /// don't pile up rounding errors.
    /// </summary>
    private readonly record struct RectangleF(float X, float Y, float Width, float Height)
    {
        /// <summary>
        /// Rounds the edges, not the size, so neighbouring parts meet without gap or overlap. X
        /// 10.4 with width 5.2 covers 10 to 16, and a part starting at 15.6 also begins at 16.
        /// </summary>
        public Rectangle ToRectangle() => new(
            (int)MathF.Round(X),
            (int)MathF.Round(Y),
            Math.Max(0, (int)MathF.Round(X + Width) - (int)MathF.Round(X)),
            Math.Max(0, (int)MathF.Round(Y + Height) - (int)MathF.Round(Y)));
    }
}
