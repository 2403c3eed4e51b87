/*
 * Builds small scenes in a headless host, turns them into a draw list with DrawListBuilder and
 * checks the commands in each pass, without a window or a real font. Street sets up a camera view
 * and SpriteAt fills it, while Ui sets up a canvas and Element places components on it. A scene is
 * stepped once before the first Build; later changes are read straight by the next Build. Two text
 * measurers take the place of fonts, so text sizes are known numbers or missing. Expected
 * positions are pixels on a 1280 × 720 screen with y down.
 */
using StreetHoldout.Platform.Graphics;
using StreetHoldout.Platform.Graphics.Drawing;
using StreetHoldout.Platform.UI;

namespace StreetHoldout.Platform.Tests.Graphics;

/// <summary>What a frame draws and in which pass, built headless from a small scene.</summary>
public sealed class DrawListTests
{
    private static readonly Texture Pixel = new("pixel", 4, 4);

    /// <summary>Every character is 10 × 20 pixels at size 20, and proportionally at other sizes.</summary>
    private sealed class FixedWidthText : ITextMeasurer
    {
        public bool TryMeasure(Font? font, float fontSize, string text, out Vector2 size)
        {
            var longest = text.Split('\n').Max(l => l.Length);
            // Half the font size per character of the longest line, and one font size per line:
            // "AB\nC" at size 20 measures 20 × 40.
            size = new Vector2(longest * fontSize / 2f, text.Split('\n').Length * fontSize);
            return true;
        }
    }

    private sealed class NoFonts : ITextMeasurer
    {
        public bool TryMeasure(Font? font, float fontSize, string text, out Vector2 size)
        {
            // Returning false tells the builder that the text cannot be measured, and it then
            // leaves the text out.
            size = default;
            return false;
        }
    }

    private static HeadlessHost Street(out World world)
    {
        var host = new HeadlessHost();
        world = host.World;
        var camera = world.CreateObject("Camera").AddComponent<Camera>();
        // This is half the view height in units: 720 pixels / 7.2 units gives the 100, and the
        // view is 12.8 × 7.2 units around the origin.
        camera.OrthographicSize = 3.6f; // 100 pixels per unit
        camera.BackgroundColor = new Color(0.1f, 0.1f, 0.2f);
        return host;
    }

    private static SpriteRenderer SpriteAt(World world, string name, float x, int layer, int order, bool unlit = false, bool additive = false)
    {
        var go = world.CreateObject(name);
        go.Transform.Position = new Vector3(x, 0f, 0f);
        var sr = go.AddComponent<SpriteRenderer>();
        // The 4 × 4 picture at 4 pixels per unit is one unit square. Its pivot is the middle of
        // the bottom edge, so it stands on the object's position and reaches one unit up.
        sr.Sprite = new Sprite(name, Pixel, new Vector2(0.5f, 0f), 4f);
        sr.SortingLayer = layer;
        sr.SortingOrder = order;
        sr.Unlit = unlit;
        sr.Additive = additive;
        return sr;
    }

    private static string[] Names(ReadOnlySpan<DrawCommand> commands)
    {
        var names = new string[commands.Length];
        for (var i = 0; i < commands.Length; i++)
        {
            // The owner is taken as present, so this suits commands drawn for a component; one
            // without an owner would throw here.
            names[i] = commands[i].Owner!.GameObject.Name;
        }

        return names;
    }

    [Fact]
    public void World_items_sort_by_layer_then_order_then_creation_and_unlit_ones_follow_the_light_map()
    {
        var host = Street(out var world);
        // Created first but in the highest layer, so it comes last only if the layer counts before
        // creation.
        SpriteAt(world, "front", 0f, layer: 2, order: 0);
        SpriteAt(world, "glow", 0f, layer: 0, order: 9, additive: true);
        SpriteAt(world, "back", 0f, layer: 0, order: 1);
        SpriteAt(world, "sign", 0f, layer: 1, order: 0, unlit: true);
        // Same layer and order as "back", which leaves creation as the tie-break.
        SpriteAt(world, "back twin", 0f, layer: 0, order: 1);
        var hidden = SpriteAt(world, "hidden", 0f, layer: 0, order: 0);
        // A sprite with alpha 0 gives no command at all, which is why its name is missing from
        // both lists below.
        hidden.Color = hidden.Color.WithAlpha(0f);
        var sun = world.CreateObject("Night").AddComponent<Light2D>();
        sun.LightType = Light2DType.Global;
        sun.Color = new Color(0.5f, 0.5f, 0.5f);
        var lamp = world.CreateObject("Lamp").AddComponent<Light2D>();
        lamp.PointLightOuterRadius = 2f;
        lamp.PointLightInnerRadius = 1f;
        var far = world.CreateObject("Far lamp").AddComponent<Light2D>();
        // The view reaches 6.4 units either side of the origin, far short of x 40.
        far.Transform.Position = new Vector3(40f, 0f, 0f);
        host.Step();

        var list = new DrawListBuilder(new FixedWidthText()).Build(world);

        Assert.Equal(["back", "back twin", "front"], Names(list[DrawPass.World]));
        // "glow" is not marked unlit; being additive is enough to put it after the light map. Its
        // layer 0 still comes before layer 1, whatever its order of 9.
        Assert.Equal(["glow", "sign"], Names(list[DrawPass.WorldUnlit]));
        Assert.Equal(["Lamp"], Names(list[DrawPass.Lights])); // the far lamp lights nothing on screen
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), list.Ambient);
        var light = list[DrawPass.Lights][0];
        Assert.Equal(new Vector2(640f, 360f), light.Position);
        // The scale is the light's diameter in pixels: 2 × 2 units × 100. Fill is the inner radius
        // over the outer, 1 / 2.
        Assert.Equal(400f, light.Scale.X);
        Assert.Equal(0.5f, light.Fill);
        Assert.Equal(DrawBlend.Additive, list[DrawPass.WorldUnlit][0].Blend);
    }

    [Fact]
    public void Without_a_global_light_every_world_item_is_drawn_in_one_pass_and_nothing_is_lit()
    {
        var host = Street(out var world);
        SpriteAt(world, "sign", 0f, layer: 1, order: 0, unlit: true);
        SpriteAt(world, "wall", 0f, layer: 0, order: 0);
        // A point light alone does not switch lighting on: with no global light its pass stays
        // empty and Ambient is null.
        world.CreateObject("Lamp").AddComponent<Light2D>();
        host.Step();

        var list = new DrawListBuilder(new FixedWidthText()).Build(world);

        Assert.Null(list.Ambient);
        // Both sprites share the pass, so the layers order them, although "sign" is unlit and was
        // created first.
        Assert.Equal(["wall", "sign"], Names(list[DrawPass.World]));
        Assert.Equal(0, list[DrawPass.WorldUnlit].Length);
        Assert.Equal(0, list[DrawPass.Lights].Length);
    }

    [Fact]
    public void A_sprite_lands_on_the_screen_through_the_camera_with_its_pivot_and_mirroring()
    {
        var host = Street(out var world);
        var sr = SpriteAt(world, "walker", 1.5f, layer: 0, order: 0);
        // A negative x scale comes out as FlipX with a positive Scale.X, here 25 × 2 = 50.
        sr.Transform.LocalScale = new Vector3(-2f, 1f, 1f);
        host.Step();

        var c = new DrawListBuilder(new FixedWidthText()).Build(world)[DrawPass.World][0];

        Assert.Equal(new Vector2(790f, 360f), c.Position); // 1.5 units right of centre at 100 px per unit
        // Origin counts rows from the top of the picture, so pivot y 0 turns into 4.
        Assert.Equal(new Vector2(2f, 4f), c.Origin); // the middle of the bottom edge of a 4 × 4 picture
        Assert.Equal(new Vector2(50f, 25f), c.Scale); // 100 / 4 pixels per texel, times the scale
        Assert.True(c.FlipX);
        Assert.False(c.FlipY);
    }

    [Fact]
    public void An_opaque_street_covering_the_screen_is_drawn_without_blending_and_without_a_clear_under_it()
    {
        var host = Street(out var world);
        var street = new Texture("street", 16, 9);
        Array.Fill(street.Pixels, 0xFF204060u);
        var glass = new Texture("glass", 4, 4);
        Array.Fill(glass.Pixels, 0x80FFFFFFu);
        var back = world.CreateObject("street").AddComponent<SpriteRenderer>();
        // 1.25 pixels per unit makes the 16 × 9 picture 12.8 × 7.2 units, an exact fit, so the
        // smallest shift bares an edge.
        back.Sprite = new Sprite("street", street, new Vector2(0.5f, 0.5f), 16f / 12.8f); // 12.8 units wide: the screen
        // The pane lies in front of the street and is see-through, but the street behind it still
        // covers the screen.
        var pane = SpriteAt(world, "pane", 0f, layer: 1, order: 0);
        pane.Sprite = new Sprite("glass", glass, new Vector2(0.5f, 0f), 4f);
        host.Step();
        var builder = new DrawListBuilder(new FixedWidthText());

        var list = builder.Build(world);
        Assert.Equal([DrawBlend.Opaque, DrawBlend.Alpha], list[DrawPass.World].ToArray().Select(c => c.Blend));
        Assert.True(list.WorldCoversScreen);

        // Changed between builds without a step: the builder looks at the scene as it is when
        // Build is called.
        back.Color = back.Color.WithAlpha(0.5f); // see-through: blended, and the background shows
        list = builder.Build(world);
        Assert.Equal(DrawBlend.Alpha, list[DrawPass.World][0].Blend);
        Assert.False(list.WorldCoversScreen);

        back.Color = Color.White;
        // 3 units are 300 pixels, so a strip that wide on the left shows the background.
        back.Transform.Position = new Vector3(3f, 0f, 0f); // moved aside: part of the screen is bare
        Assert.False(builder.Build(world).WorldCoversScreen);
    }

    [Fact]
    public void The_light_map_and_the_backdrop_are_kept_only_while_what_they_are_drawn_from_stays()
    {
        var host = Street(out var world);
        var street = new Texture("street", 16, 9);
        Array.Fill(street.Pixels, 0xFF204060u);
        var back = world.CreateObject("street").AddComponent<SpriteRenderer>();
        // 14 units wide and 7.875 high, so it reaches past the 12.8 × 7.2 view on each side.
        back.Sprite = new Sprite("street", street, new Vector2(0.5f, 0.5f), 16f / 14f); // wider than the screen
        var figure = SpriteAt(world, "figure", 0f, layer: 1, order: 0);
        var night = world.CreateObject("Night").AddComponent<Light2D>();
        night.LightType = Light2DType.Global;
        night.Color = new Color(0.4f, 0.4f, 0.6f);
        var lamp = world.CreateObject("Lamp").AddComponent<Light2D>();
        lamp.PointLightOuterRadius = 2f;
        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var dimmer = Element<Image>(world, "dimmer", canvas.Transform, new Vector2(640f, 360f), new Vector2(1280f, 720f));
        var effect = world.CreateObject("Effect").AddComponent<PostProcessVolume>().Profile.Add<ChromaticAberration>();
        host.Step();
        var builder = new DrawListBuilder(new FixedWidthText());
        // The first build sets the baseline. The builder hands back the same list each time, so
        // the two versions are copied out as numbers; comparing against a kept list would compare
        // it with itself.
        var list = builder.Build(world);
        (int Lights, int Backdrop) last = (list.LightsVersion, list.BackdropVersion);
        // After a change, this many unchanged builds keep the shorter run, and the next one, the
        // GrowAfter-th, takes in the longer.
        var wait = FrameChanges.GrowAfter - 1;

        // Each step changes the scene (or not, for as many frames as it says), then says whether the light map
        // must be drawn again, how many of the first commands (street, figure, dimmer) the backdrop holds, and
        // whether that picture must be made again.
        (Action Change, int Frames, bool Lights, int Count, bool Backdrop)[] steps =
        [
            // Everything stayed since the first frame: kept at once.
            (() => { }, 1, false, 3, true),
            (() => { }, 1, false, 3, false),
            // Only the UI changes: the world stays kept.
            (() => dimmer.Color = new Color(0f, 0f, 0f, 0.6f), 1, false, 2, true),
            // A longer run is taken in only once it has stayed a while.
            (() => { }, wait, false, 2, false),
            (() => { }, 1, false, 3, true),
            // A figure that moves every other frame leaves the street alone kept, and not made again each time.
            (() => figure.Transform.Position = new Vector3(1f, 0f, 0f), 1, false, 1, true),
            (() => { }, 1, false, 1, false),
            (() => figure.Transform.Position = Vector3.Zero, 1, false, 1, false),
            (() => { }, 1, false, 1, false),
            (() => figure.Transform.Position = new Vector3(1f, 0f, 0f), 1, false, 1, false),
            // A light that changes: nothing is kept that frame, everything again on the next.
            (() => lamp.Transform.Position = new Vector3(0.5f, 0f, 0f), 1, true, 0, true),
            (() => { }, 1, false, 3, true),
            (() => night.Color = new Color(0.5f, 0.4f, 0.6f), 1, true, 0, true),
            (() => { }, 1, false, 3, true),
            (() => back.Color = new Color(0.9f, 0.9f, 0.9f), 1, false, 0, true),
            (() => { }, 1, false, 3, true),
            // With the screen effect on, the UI is drawn apart from the world: only the world is kept.
            (() => effect.Intensity = 0.5f, 1, false, 2, true),
            (() => effect.Intensity = 0f, wait + 2, false, 3, true),
            // A street that no longer covers the screen is not a backdrop.
            (() => back.Transform.Position = new Vector3(3f, 0f, 0f), 1, false, 0, true),
            (() => { }, 2, false, 0, false),
            (() => back.Transform.Position = Vector3.Zero, 1, false, 0, false),
            (() => { }, 1, false, 3, true),
            // Without a global light there is no light map: it counts as changed every frame, and nothing is kept.
            (() => night.Enabled = false, 1, true, 0, true),
            (() => { }, 1, true, 0, false),
        ];
        // The steps build on one another: each starts from the scene and the builder's memory that
        // the step before left, so inserting, removing or reordering one changes what the later
        // ones should expect.
        for (var i = 0; i < steps.Length; i++)
        {
            steps[i].Change();
            for (var f = 0; f < steps[i].Frames; f++)
            {
                // One Build counts as one frame here; the host is not stepped, so nothing but the
                // step's own action changes the scene.
                list = builder.Build(world);
            }

            // Versions are compared with those at the end of the previous step, so a redraw in any
            // frame of a longer step counts, while BackdropCount is that of its last frame.
            Assert.True(steps[i].Lights == (list.LightsVersion != last.Lights), $"step {i}: light map changed should be {steps[i].Lights}");
            // The step number sits in both pairs so that a failure shows which step it was.
            Assert.Equal((i, steps[i].Count), (i, list.BackdropCount));
            Assert.True(steps[i].Backdrop == (list.BackdropVersion != last.Backdrop), $"step {i}: backdrop changed should be {steps[i].Backdrop}");
            last = (list.LightsVersion, list.BackdropVersion);
        }
    }

    /// <summary>
    /// Leaves out the camera and world items, so a list built from it has HasWorld false and its
    /// commands are in the Ui pass.
    /// </summary>
    private static (World World, HeadlessHost Host, GameObject Canvas) Ui()
    {
        var host = new HeadlessHost();
        var canvas = host.World.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        return (host.World, host, canvas);
    }

    private static T Element<T>(World world, string name, Transform parent, Vector2 centre, Vector2 size) where T : Component, new()
    {
        var go = world.CreateObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        // With the anchor at zero, the centre of an element directly on the canvas counts from the
        // lower-left corner with y up, while draw commands have y down: a centre at y 100 lies at
        // 620 on the 720-pixel screen.
        rt.SetAnchor(Vector2.Zero);
        rt.AnchoredPosition = centre;
        rt.SizeDelta = size;
        return go.AddComponent<T>();
    }

    [Fact]
    public void Canvases_draw_by_sort_order_and_each_tree_parents_before_children()
    {
        var (world, host, back) = Ui();
        var front = world.CreateObject("Front canvas");
        // The higher sort order puts this canvas, and the dialog on it, after the whole tree of
        // the other one.
        front.AddComponent<Canvas>().SortOrder = 5;
        back.GetComponent<Canvas>()!.SortOrder = 1;
        Element<Image>(world, "dialog", front.Transform, new Vector2(640f, 360f), new Vector2(200f, 100f));
        var panel = Element<Image>(world, "panel", back.Transform, new Vector2(100f, 100f), new Vector2(50f, 50f));
        Element<Image>(world, "icon", panel.Transform, new Vector2(100f, 100f), new Vector2(10f, 10f));
        var gone = Element<Image>(world, "gone", back.Transform, new Vector2(100f, 100f), new Vector2(10f, 10f));
        // An inactive object gives no command, so "gone" is missing from the names.
        gone.GameObject.SetActive(false);
        host.Step();

        var list = new DrawListBuilder(new FixedWidthText()).Build(world);

        Assert.False(list.HasWorld);
        Assert.Equal(["panel", "icon", "dialog"], Names(list[DrawPass.Ui]));
        var dialog = list[DrawPass.Ui][2];
        Assert.Equal(new Vector2(540f, 310f), dialog.Position); // y down: the top edge is 720 − 410
        Assert.Equal(new Vector2(200f, 100f), dialog.Scale); // one white texel stretched
    }

    [Fact]
    public void A_sliced_image_keeps_its_corners_and_a_filled_one_shows_its_part()
    {
        var (world, host, canvas) = Ui();
        var frame = Element<Image>(world, "frame", canvas.Transform, new Vector2(100f, 100f), new Vector2(100f, 40f));
        frame.Sprite = new Sprite("frame", new Texture("frame", 12, 12), new Vector2(0.5f, 0.5f), 1f) { Border = new Vector4(4f, 4f, 4f, 4f) };
        frame.Type = ImageType.Sliced;
        // The borders are drawn at twice their texels: 4 × 2 = 8 pixels a side, leaving 100 − 16 =
        // 84 by 40 − 16 = 24 for the middle.
        frame.SliceScale = 2f;
        var bar = Element<Image>(world, "bar", canvas.Transform, new Vector2(300f, 100f), new Vector2(200f, 20f));
        bar.Sprite = new Sprite("bar", new Texture("bar", 20, 2), new Vector2(0.5f, 0.5f), 1f);
        bar.Type = ImageType.Filled;
        // A quarter of 200 pixels is 50, from 350 to 400 at the End side, and a quarter of 20
        // texels is 5, from column 15. The top edge is 720 − 110 = 610.
        bar.FillAmount = 0.25f;
        bar.FillOrigin = FillOrigin.End;
        host.Step();

        var ui = new DrawListBuilder(new FixedWidthText()).Build(world)[DrawPass.Ui];

        Assert.Equal(10, ui.Length); // nine slices and the bar
        var corner = ui[0];
        Assert.Equal((0, 0, 4, 4), (corner.Source.X, corner.Source.Y, corner.Source.Width, corner.Source.Height));
        Assert.Equal(new Vector2(2f, 2f), corner.Scale);
        var middle = ui[4];
        Assert.Equal(new Vector2(84f / 4f, 24f / 4f), middle.Scale);
        var filled = ui[9];
        Assert.Equal(new Vector2(350f, 610f), filled.Position); // the right quarter of 200 − 400
        Assert.Equal((15, 5), (filled.Source.X, filled.Source.Width));
    }

    /// <summary>
    /// The offsets dx and dy come from the room left around the 100 × 40 block in the 200 × 100
    /// rectangle: 100 and 60 in full for LowerRight, half of each for MiddleCenter.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 50f, 30f)]
    [InlineData(TextAnchor.LowerRight, 100f, 60f)]
    public void A_label_is_placed_in_its_rectangle_by_its_alignment_line_by_line(TextAnchor alignment, float dx, float dy)
    {
        var (world, host, canvas) = Ui();
        // A 200 × 100 rectangle whose top-left corner is at (100, 100) on screen.
        var label = Element<Label>(world, "label", canvas.Transform, new Vector2(200f, 570f), new Vector2(200f, 100f));
        label.FontSize = 20f;
        label.Text = "ABCDEFGHIJ\nKLMNO";
        label.Alignment = alignment;
        label.OutlineColor = Color.Black;
        host.Step();

        var ui = new DrawListBuilder(new FixedWidthText()).Build(world)[DrawPass.Ui];

        // The block is 100 × 40: the first line is 100 wide, the second 50, each 20 high.
        Assert.Equal(2, ui.Length);
        Assert.Equal(new Vector2(100f + dx, 100f + dy), ui[0].Position);
        // The second line is 50 narrower than the block, so it moves in by none, half or all of
        // that on top of dx.
        var second = TextLayout.Column(alignment) switch { 0 => 0f, 1 => 25f, _ => 50f };
        Assert.Equal(new Vector2(100f + dx + second, 120f + dy), ui[1].Position);
        Assert.Equal("KLMNO", ui[1].Text);
        Assert.Equal(Color.Black, ui[1].Outline);
        Assert.Equal(1f, ui[1].OutlineWidth); // max(1, 20 / 16), rounded to whole pixels
    }

    [Theory]
    [InlineData("ABCD", false, 1f)] // 40 × 20 fits the 100 × 30 rectangle as it is
    [InlineData("ABCDEFGHIJKLMNOPQRST", false, 1f)] // 200 wide, drawn as it is when not asked to fit
    [InlineData("ABCDEFGHIJKLMNOPQRST", true, 0.5f)] // 200 wide: half size to fit the width
    [InlineData("AB\nCD\nEF", true, 0.5f)] // 60 high: half size to fit the height
    [InlineData("ABCD", true, 1f)] // never drawn larger
    public void A_label_that_shrinks_to_fit_is_drawn_small_enough_for_its_rectangle_and_centred(string text, bool shrink, float expected)
    {
        var (world, host, canvas) = Ui();
        var label = Element<Label>(world, "label", canvas.Transform, new Vector2(200f, 200f), new Vector2(100f, 30f));
        label.FontSize = 20f;
        label.Text = text;
        label.ShrinkToFit = shrink;
        host.Step();

        var first = new DrawListBuilder(new FixedWidthText()).Build(world)[DrawPass.Ui][0];

        Assert.Equal(expected, first.Scale.X, 4);
        var lines = text.Split('\n');
        // Each character is 10 pixels wide at size 20. The first line is as long as the longest in
        // each case, so its left edge is the block's: 20 characters at half size are 100 wide and
        // start at 150.
        var width = lines.Max(l => l.Length) * 10f * expected;
        Assert.Equal(MathF.Round(200f - (width / 2f)), first.Position.X); // still centred on the rectangle
    }

    [Fact]
    public void A_world_text_with_a_backing_draws_a_rimmed_plate_under_itself_and_one_without_draws_none()
    {
        var host = Street(out var world);
        var go = world.CreateObject("combo");
        var text = go.AddComponent<TextMesh>();
        text.Text = "5COMBO";
        text.CharacterSize = 0.32f; // 32 pixels at 100 pixels per unit
        text.OutlineColor = Color.Black;
        text.Backing = new Color(0.1f, 0.1f, 0.2f, 0.5f);
        // Left without a backing, so it adds one Text command and no quads; it is the fourth kind
        // in the list.
        var plain = world.CreateObject("plain").AddComponent<TextMesh>();
        plain.Text = "SKILL";
        host.Step();

        var pass = new DrawListBuilder(new FixedWidthText()).Build(world)[DrawPass.World];

        Assert.Equal([DrawKind.Quad, DrawKind.Quad, DrawKind.Text, DrawKind.Text], pass.ToArray().Select(c => c.Kind));
        var (rim, plate, glyphs) = (pass[0], pass[1], pass[2]);
        // The rim takes the outline's black with the backing's alpha of 0.5.
        Assert.Equal(new Color(0f, 0f, 0f, 0.5f), rim.Color);
        Assert.Equal(text.Backing, plate.Color);
        // The 96 × 32 text sits inside the plate, and the plate inside its two-pixel rim.
        Assert.True(plate.Position.X < glyphs.Position.X && plate.Position.X + plate.Scale.X > glyphs.Position.X + 96f);
        Assert.True(plate.Position.Y <= glyphs.Position.Y && plate.Position.Y + plate.Scale.Y >= glyphs.Position.Y + 32f);
        // Two pixels out on each side: the corner moves by 2 and the size grows by 4.
        Assert.Equal(plate.Position - new Vector2(2f, 2f), rim.Position);
        Assert.Equal(plate.Scale + new Vector2(4f, 4f), rim.Scale);
    }

    [Fact]
    public void Texts_without_a_font_to_draw_them_are_left_out()
    {
        var (world, host, canvas) = Ui();
        Element<Label>(world, "label", canvas.Transform, new Vector2(200f, 200f), new Vector2(200f, 100f)).Text = "HELLO";
        host.Step();

        Assert.Equal(0, new DrawListBuilder(new NoFonts()).Build(world)[DrawPass.Ui].Length);
    }

    [Fact]
    public void Building_the_list_again_reuses_it_and_shows_only_this_frame()
    {
        var host = Street(out var world);
        var a = SpriteAt(world, "a", 0f, 0, 0);
        SpriteAt(world, "b", 0f, 0, 1);
        host.Step();
        var builder = new DrawListBuilder(new FixedWidthText());
        var first = builder.Build(world);

        a.Enabled = false;
        var second = builder.Build(world);

        // Both names point at one list, so what a Build returned holds only until the next Build
        // overwrites it.
        Assert.Same(first, second);
        Assert.Equal(["b"], Names(second[DrawPass.World]));
    }
}
