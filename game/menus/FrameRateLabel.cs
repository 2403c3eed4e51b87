/*
 * Build assembles a canvas with one corner label, attaches this component to the canvas object and
 * hands it the label. Update then reads the setting each time it runs, shows or hides the label,
 * and swaps in a ready-made text only when the number has changed.
 */
using System.Globalization;
using StreetHoldout.Game.Content;

namespace StreetHoldout.Game.Menus;

/// <summary>The frame-rate counter in the top right corner, shown while the player's setting asks for it.</summary>
public sealed class FrameRateLabel : Component
{
    private static readonly string[] Texts = MakeTexts();

    public Label? label;

    /// <summary>
    /// No frame rate equals -1, so the first visible update writes the text.
    /// </summary>
    private int _shown = -1;

    public static FrameRateLabel Build(World world, GameContent content)
    {
        var root = world.CreateObject("FrameRate");
        root.RunsWhilePaused = true;
        root.AddComponent<Canvas>().SortOrder = 3000;
        var go = world.CreateObject("Text", root.Transform);
        var rect = go.AddComponent<RectTransform>();
        rect.SetAnchor(new Vector2(1f, 1f));
        rect.Pivot = new Vector2(1f, 1f);
        rect.AnchoredPosition = new Vector2(-12f, -8f);
        rect.SizeDelta = new Vector2(160f, 28f);
        var text = go.AddComponent<Label>();
        text.Font = content.Fonts.English;
        text.FontSize = 20f;
        text.Color = Color.FromHex("#7be0f0");
        text.OutlineColor = new Color(0.08f, 0.06f, 0.11f, 1f);
        text.Alignment = TextAnchor.MiddleRight;
        text.RaycastTarget = false;
        var counter = root.AddComponent<FrameRateLabel>();
        counter.label = text;
        return counter;
    }

    protected override void Update()
    {
        if (label == null)
        {
            return;
        }

        var on = World.Settings.GetBool(PlayerSettings.ShowFps, false);
        // A missing FrameRate service counts as 0, and 300 is shown as 240, the last index.
        var fps = on ? Math.Clamp(World.Services.Find<FrameRate>()?.FramesPerSecond ?? 0, 0, Texts.Length - 1) : -1;
        // Only the label is switched off, so Update keeps running and notices when the setting is
        // turned on again.
        label.Enabled = on;
        // Checking on keeps the hidden state's -1 from indexing Texts.
        if (fps != _shown && on)
        {
            _shown = fps;
            label.Text = Texts[fps];
        }
    }

    // The texts are made once, so the counter builds no string while it runs.
    private static string[] MakeTexts()
    {
        var texts = new string[241];
        for (var i = 0; i < texts.Length; i++)
        {
            texts[i] = i.ToString(CultureInfo.InvariantCulture) + " FPS";
        }

        return texts;
    }
}
