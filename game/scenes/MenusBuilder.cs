/*
 * Assembles the menu screens as object trees in code and hands their parts to the controllers that
 * run them. BuildPause calls BuildSettings, which calls BuildControls, so the controllers come out
 * linked: pause holds settings, settings holds controls. Each screen starts from Screen, gets its
 * buttons or rows registered with a MenuFocus in the order they are made, and is switched off once
 * it is filled. Settings rows keep no value of their own: a row is a function that shows the
 * stored setting and a function that steps it, so both work from the same stored state.
 */
using StreetHoldout.Game.Content;
using StreetHoldout.Game.Menus;

namespace StreetHoldout.Game.Scenes;

/// <summary>
/// Builds the pause menu (with its confirmation), the settings screen and the controls screen. All of them sit
/// under one root in the pause layer, so they run while play stands still.
/// </summary>
internal static class MenusBuilder
{
    /// <summary>
    /// The window size row steps through these in this order. The first entry is also where a
    /// stored size that is not listed goes on its next step.
    /// </summary>
    private static readonly (int Width, int Height)[] WindowSizes = [(1280, 720), (1600, 900), (1920, 1080), (2560, 1440)];
    /// <summary>
    /// Percentages, as stored in the settings; the graphics scale gets them divided by 100, so 125
    /// becomes 1.25.
    /// </summary>
    private static readonly int[] UiScales = [100, 125, 150];

    /// <summary>The pause controller of the play scene, with the settings screen it opens.</summary>
    public static PauseController BuildPause(World world, GameContent content)
    {
        var root = world.CreateObject("Pause");
        root.RunsWhilePaused = true;
        root.AddComponent<AudioSource>();
        var pause = root.AddComponent<PauseController>();
        pause.openSfx = content.Sounds.UpgradeOfferOpen;
        pause.clickSfx = content.Sounds.UpgradeClick;
        // The settings and controls screens go under the root beside the pause menu, not inside
        // it, so switching the menu off does not switch them off too.
        pause.settings = BuildSettings(world, content, root.Transform);

        // The sort orders rise in the order the screens open from one another: 2000 here, 2100 for
        // settings, 2200 for controls. A new layer needs a number that keeps it above the screen
        // that opens it.
        var menu = Screen(world, "PauseMenu", root.Transform, 2000, 0.7f);
        var panel = UiFactory.Rect(world, "Panel", menu.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520f, 520f));
        UiFactory.Image(panel, content.Ui.Hud.Panel, type: ImageType.Sliced).RaycastTarget = false;
        Title(world, panel.Transform, MenuTexts.Paused, -60f, 56f);
        var focus = menu.AddComponent<MenuFocus>();
        focus.AlsoBack = InputAction.Pause;
        focus.OnBack.AddListener(pause.Resume);
        // Button heights measured from the panel's centre, 90 apart: 80, -10, -100 and -190. The
        // calls also set the focus order, so moving one changes both place and navigation.
        var y = 80f;
        AddButton(world, content, focus, panel.Transform, "Resume", MenuTexts.Resume, y, pause.Resume);
        AddButton(world, content, focus, panel.Transform, "Settings", MenuTexts.Settings, y -= 90f, pause.OpenSettings);
        AddButton(world, content, focus, panel.Transform, "Restart", MenuTexts.Restart, y -= 90f, pause.AskRestart);
        pause.panel = panel;
        pause.quitButton = AddButton(world, content, focus, panel.Transform, "Quit", MenuTexts.QuitToTitle, y - 90f, pause.AskQuit).GameObject;

        // Sort order 0 means no canvas of its own: the confirmation is drawn on the menu's canvas
        // and, as its child, vanishes with it.
        var confirm = Screen(world, "Confirm", menu.Transform, 0, 0.5f);
        var box = UiFactory.Rect(world, "Box", confirm.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700f, 300f));
        UiFactory.Image(box, content.Ui.Hud.Panel, type: ImageType.Sliced).RaycastTarget = false;
        // Starts empty because restart and quit share this one box; the label reaches the
        // controller as confirmText.
        var question = UiFactory.Label(UiFactory.Rect(world, "Question", box.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 50f), new Vector2(640f, 120f)), string.Empty, content.Fonts.English, 30f);
        question.RaycastTarget = false;
        var confirmFocus = confirm.AddComponent<MenuFocus>();
        // Yes and No stand side by side, at -140 and 140, unlike the stacked buttons of the menu.
        confirmFocus.Horizontal = true;
        confirmFocus.OnBack.AddListener(pause.CancelConfirm);
        var yes = UiFactory.TextButton(world, box.Transform, "Yes", new Vector2(0.5f, 0.5f), new Vector2(-140f, -80f), new Vector2(220f, 70f), content.Ui.Hud.ButtonPlate, MenuTexts.Yes, 30f, pause.Confirm);
        var no = UiFactory.TextButton(world, box.Transform, "No", new Vector2(0.5f, 0.5f), new Vector2(140f, -80f), new Vector2(220f, 70f), content.Ui.Hud.ButtonPlate, MenuTexts.No, 30f, pause.CancelConfirm);
        confirmFocus.Add(yes.Button, yes.Mark);
        confirmFocus.Add(no.Button, no.Mark);
        // Switched off separately from the menu, so that showing the menu later does not bring the
        // question up with it.
        confirm.SetActive(false);
        menu.SetActive(false);

        pause.menu = menu;
        pause.confirm = confirm;
        pause.confirmText = question;
        pause.confirmFocus = confirmFocus;
        return pause;
    }

    /// <summary>The settings screen (hidden) under a parent, with the controls screen it opens.</summary>
    public static SettingsScreen BuildSettings(World world, GameContent content, Transform parent)
    {
        var screen = Screen(world, "Settings", parent, 2100, 0.8f);
        screen.AddComponent<AudioSource>();
        var musicPreview = screen.AddComponent<AudioSource>();
        musicPreview.IsMusic = true;
        var panel = UiFactory.Rect(world, "Panel", screen.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 700f));
        UiFactory.Image(panel, content.Ui.Hud.Panel, type: ImageType.Sliced).RaycastTarget = false;
        Title(world, panel.Transform, MenuTexts.Settings, -40f, 40f);
        var focus = screen.AddComponent<MenuFocus>();
        var settings = screen.AddComponent<SettingsScreen>();
        settings.focus = focus;
        // The sound comes through a callback instead of being read from the content at once, as
        // BuildPause does, so the code below must not count on clickSfx being set.
        SoundsWhenMade.Give(parent.GameObject, content, sounds => settings.clickSfx = sounds.UpgradeClick);
        settings.controls = BuildControls(world, content, parent);
        var s = world.Settings;
        // Height of the next row, shared with Option, which lowers it by Row after each use, so
        // the order of the calls below is the order on screen. Twelve rows run from 262 down to
        // -244; one more would land at -290 and run into the Back button at the panel's lower
        // edge.
        var y = 262f;
        const float Row = 46f;

        // The fallback of 0.8 must be the same for showing and stepping, or the first step on an
        // unset volume would start from a number other than the one on screen.
        Option(MenuTexts.MusicVolume, () => Percent(s.GetFloat(PlayerSettings.MusicVolume, 0.8f)), step =>
        {
            var v = StepVolume(s.GetFloat(PlayerSettings.MusicVolume, 0.8f), step);
            // The audio level changes before the click plays, so the click lets the player hear
            // the new volume.
            world.Audio.MusicVolume = v;
            settings.Store(PlayerSettings.MusicVolume, PlayerSettings.Number(v));
            settings.ClickAsMusic();
        });
        Option(MenuTexts.EffectsVolume, () => Percent(s.GetFloat(PlayerSettings.EffectsVolume, 1f)), step =>
        {
            var v = StepVolume(s.GetFloat(PlayerSettings.EffectsVolume, 1f), step);
            world.Audio.EffectsVolume = v;
            settings.Store(PlayerSettings.EffectsVolume, PlayerSettings.Number(v));
            settings.Click();
        });
        var modes = PlayerSettings.WindowModes;
        Option(MenuTexts.DisplayMode, () => SettingsScreen.Text(ModeText(PlayerSettings.WindowModeOf(s))), step =>
        {
            settings.Click();
            // A mode missing from the array gives index -1, which Cycle turns into the first mode.
            settings.Store(PlayerSettings.WindowMode, modes[Cycle(Array.IndexOf(modes, PlayerSettings.WindowModeOf(s)), step, modes.Length)]);
        });
        Option(MenuTexts.WindowSize, () => $"{s.GetInt(PlayerSettings.WindowWidth, 1280)} × {s.GetInt(PlayerSettings.WindowHeight, 720)}", step =>
        {
            settings.Click();
            // Gives -1 when the stored pair is not in the list, for example 1366 × 768; a step
            // either way then picks 1280 × 720.
            var at = Array.FindIndex(WindowSizes, w => w.Width == s.GetInt(PlayerSettings.WindowWidth, 1280) && w.Height == s.GetInt(PlayerSettings.WindowHeight, 720));
            var (w, h) = WindowSizes[Cycle(at, step, WindowSizes.Length)];
            // One step changes two keys, so they are written straight to the store and the rows
            // are refreshed once afterwards, where the other rows go through settings.Store.
            var store = PlayerSettings.Store(world);
            store.Set(PlayerSettings.WindowHeight, h.ToString(System.Globalization.CultureInfo.InvariantCulture));
            store.Set(PlayerSettings.WindowWidth, w.ToString(System.Globalization.CultureInfo.InvariantCulture));
            settings.RefreshAll();
        });
        Toggle(MenuTexts.VSync, PlayerSettings.VSync, true);
        Level(MenuTexts.ScreenShake, PlayerSettings.Shake);
        Level(MenuTexts.Flashes, PlayerSettings.Flashes);
        Toggle(MenuTexts.ShowFps, PlayerSettings.ShowFps, false);
        Option(MenuTexts.UiScale, () => $"{PlayerSettings.UiScalePercent(s)} %", step =>
        {
            settings.Click();
            var next = UiScales[Cycle(Array.IndexOf(UiScales, PlayerSettings.UiScalePercent(s)), step, UiScales.Length)];
            // Applied at once, so the open menu itself changes size: the canvases made by Screen
            // follow the UI scale.
            world.Graphics.UiScale = next / 100f;
            settings.Store(PlayerSettings.UiScale, next.ToString(System.Globalization.CultureInfo.InvariantCulture));
        });
        Toggle(MenuTexts.HoldToCalm, PlayerSettings.HoldToCalm, false);
        // A row that acts instead of holding a value. Pressing the row or going right steps by +1
        // and opens the controls; a step of -1 does nothing.
        Option(MenuTexts.Controls, () => "▶", step =>
        {
            if (step > 0)
            {
                settings.OpenControls();
            }
        });
        // Also an action row. Its text is empty while the hints count as done; a forward step
        // clears both hint flags, and the row then says that the hints will show.
        Option(MenuTexts.ShowHintsAgain, () => s.GetBool(PlayerSettings.HintsDone, false) ? string.Empty : SettingsScreen.Text(MenuTexts.HintsWillShow), step =>
        {
            if (step > 0)
            {
                settings.Click();
                settings.Store(PlayerSettings.HintsCalmDone, "false");
                settings.Store(PlayerSettings.HintsDone, "false");
            }
        });
        var back = UiFactory.TextButton(world, panel.Transform, "Back", new Vector2(0.5f, 0f), new Vector2(0f, 44f), new Vector2(260f, 56f), content.Ui.Hud.ButtonPlate, MenuTexts.Back, 26f, settings.Close);
        focus.Add(back.Button, back.Mark);
        screen.SetActive(false);
        return settings;

        // The direction is ignored, since either way flips the value. Reading with the fallback
        // matters for an unset key: VSync falls back to true, so its first step stores "false".
        void Toggle((string, string, string) name, string key, bool fallback) =>
            Option(name, () => SettingsScreen.Text(s.GetBool(key, fallback) ? MenuTexts.On : MenuTexts.Off), _ =>
            {
                settings.Click();
                settings.Store(key, s.GetBool(key, fallback) ? "false" : "true");
            });

        void Level((string, string, string) name, string key)
        {
            // The order of the ring. From Full, a step of -1 gives ((0 - 1) % 3 + 3) % 3 = 2,
            // which is Off; the added count is needed because % keeps the minus sign in C#.
            EffectLevel[] levels = [EffectLevel.Full, EffectLevel.Reduced, EffectLevel.Off];
            Option(name, () => SettingsScreen.Text(PlayerSettings.Level(s, key) switch
            {
                EffectLevel.Reduced => MenuTexts.Reduced,
                EffectLevel.Off => MenuTexts.Off,
                _ => MenuTexts.Full,
            }), step =>
            {
                settings.Click();
                // Stored under the enum member's name, so renaming a member changes what is
                // written to the settings.
                settings.Store(key, levels[Cycle(Array.IndexOf(levels, PlayerSettings.Level(s, key)), step, levels.Length)].ToString());
            });
        }

        // Adds one settings row: place, label, value, arrows, focus entry and the OptionRow that
        // ties them together. The show function must read the setting afresh on each call, as its
        // result is not kept here.
        void Option((string English, string Korean, string Japanese) name, Func<string> show, Action<int> step)
        {
            var row = UiFactory.Rect(world, name.English, panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, y), new Vector2(780f, Row - 6f));
            y -= Row;
            var plate = UiFactory.Image(row, null, new Color(1f, 1f, 1f, 0.06f));
            // A press on the row counts as a step forward; on a ring of choices, repeated presses
            // therefore reach every one.
            var button = UiFactory.Button(row, () => step(+1));
            button.TargetGraphic = plate;
            var label = UiFactory.LocalizedLabel(UiFactory.Rect(world, "Name", row.Transform, new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(470f, Row - 6f), new Vector2(0f, 0.5f)), name.English, name.Korean, name.Japanese, 22f);
            label.Alignment = TextAnchor.MiddleLeft;
            label.RaycastTarget = false;
            // Left empty here; the text comes from the row's show function, through the OptionRow
            // added below.
            var value = UiFactory.Label(UiFactory.Rect(world, "Value", row.Transform, new Vector2(1f, 0.5f), new Vector2(-44f, 0f), new Vector2(250f, Row - 6f), new Vector2(1f, 0.5f)), string.Empty, content.Fonts.English, 22f, Color.FromHex("#ffd866"));
            value.Alignment = TextAnchor.MiddleCenter;
            value.RaycastTarget = false;
            // Offsets are from the row's right edge: the value fills -294 to -44, with the left
            // arrow ending at -314 and the right one starting at -40. Widening the value means
            // moving the left arrow.
            Arrow("◀", -314f, -1);
            Arrow("▶", -4f, +1);
            var item = focus.Add(button, UiFactory.FocusMark(world, row));
            item.OnLeft = () => step(-1);
            item.OnRight = () => step(+1);
            settings.rows.Add(new OptionRow { Value = value, Show = show, Step = step });

            // Arrows for the mouse; the keyboard's left and right do the same.
            void Arrow(string glyph, float x, int direction)
            {
                var arrow = UiFactory.Rect(world, "Arrow", row.Transform, new Vector2(1f, 0.5f), new Vector2(x, 0f), new Vector2(36f, Row - 6f), new Vector2(1f, 0.5f));
                var hit = UiFactory.Image(arrow, null, new Color(1f, 1f, 1f, 0.08f));
                // The arrow has its own button over the row's, so that a click on the left arrow
                // steps back instead of triggering the row's +1.
                UiFactory.Button(arrow, () => step(direction)).TargetGraphic = hit;
                UiFactory.Label(UiFactory.Rect(world, "Glyph", arrow.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(36f, Row - 6f)), glyph, content.Fonts.Japanese, 20f, Color.FromHex("#ecebe4")).RaycastTarget = false;
            }
        }
    }

    /// <summary>
    /// Makes one row for each rebindable action, with its key and pad labels left blank. The
    /// controller receives them in rows as action, key, pad, and a press on a row starts rebinding
    /// that action.
    /// </summary>
    private static ControlsScreen BuildControls(World world, GameContent content, Transform parent)
    {
        var screen = Screen(world, "Controls", parent, 2200, 0.85f);
        screen.AddComponent<AudioSource>();
        var panel = UiFactory.Rect(world, "Panel", screen.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(820f, 640f));
        UiFactory.Image(panel, content.Ui.Hud.Panel, type: ImageType.Sliced).RaycastTarget = false;
        Title(world, panel.Transform, MenuTexts.Controls, -44f, 44f);
        var focus = screen.AddComponent<MenuFocus>();
        var controls = screen.AddComponent<ControlsScreen>();
        controls.focus = focus;
        SoundsWhenMade.Give(parent.GameObject, content, sounds => controls.clickSfx = sounds.UpgradeClick);
        // These x positions match those of the key and pad labels in the rows below. Rows are
        // centred in the panel, so the same number means the same place; change them in pairs.
        Header(MenuTexts.KeyColumn, 120f);
        Header(MenuTexts.PadColumn, 290f);
        // Rows are 50 high and 58 apart, going down from 170. A seventh would be centred at -178,
        // close upon the buttons placed around -220, so a longer list of actions needs a new
        // layout.
        var y = 170f;
        foreach (var action in InputBindings.Rebindable)
        {
            var row = UiFactory.Rect(world, action.ToString(), panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, y), new Vector2(700f, 50f));
            y -= 58f;
            var plate = UiFactory.Image(row, null, new Color(1f, 1f, 1f, 0.06f));
            var chosen = action;
            var button = UiFactory.Button(row, () => controls.StartRebinding(chosen));
            button.TargetGraphic = plate;
            var name = MenuTexts.ActionName(action);
            var label = UiFactory.LocalizedLabel(UiFactory.Rect(world, "Name", row.Transform, new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(300f, 44f), new Vector2(0f, 0.5f)), name.English, name.Korean, name.Japanese, 24f);
            label.Alignment = TextAnchor.MiddleLeft;
            label.RaycastTarget = false;
            var key = UiFactory.Label(UiFactory.Rect(world, "Key", row.Transform, new Vector2(0.5f, 0.5f), new Vector2(120f, 0f), new Vector2(170f, 44f)), string.Empty, content.Fonts.Japanese, 24f, Color.FromHex("#ffd866"));
            key.RaycastTarget = false;
            var pad = UiFactory.Label(UiFactory.Rect(world, "Pad", row.Transform, new Vector2(0.5f, 0.5f), new Vector2(290f, 0f), new Vector2(150f, 44f)), string.Empty, content.Fonts.Japanese, 24f, Color.FromHex("#7be0f0"));
            pad.RaycastTarget = false;
            focus.Add(button, UiFactory.FocusMark(world, row));
            controls.rows.Add((action, key, pad));
        }

        var reset = UiFactory.TextButton(world, panel.Transform, "Reset", new Vector2(0.5f, 0f), new Vector2(-150f, 100f), new Vector2(280f, 56f), content.Ui.Hud.ButtonPlate, MenuTexts.ResetControls, 22f, controls.ResetToDefaults);
        var back = UiFactory.TextButton(world, panel.Transform, "Back", new Vector2(0.5f, 0f), new Vector2(150f, 100f), new Vector2(220f, 56f), content.Ui.Hud.ButtonPlate, MenuTexts.Back, 24f, controls.Close);
        // Added after the rows, so these two come last in the focus order.
        focus.Add(reset.Button, reset.Mark);
        focus.Add(back.Button, back.Mark);
        controls.prompt = UiFactory.Label(UiFactory.Rect(world, "Prompt", panel.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(760f, 36f)), string.Empty, content.Fonts.English, 20f, Color.FromHex("#ecebe4"));
        screen.SetActive(false);
        return controls;

        void Header((string English, string Korean, string Japanese) text, float x)
        {
            var rect = UiFactory.Rect(world, "Header", panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(x, 220f), new Vector2(170f, 36f));
            UiFactory.LocalizedLabel(rect, text.English, text.Korean, text.Japanese, 20f, Color.FromHex("#9aa0b8")).RaycastTarget = false;
        }
    }

    /// <summary>A full-screen layer on its own canvas with a dark backdrop that takes the clicks meant for what lies below.</summary>
    private static GameObject Screen(World world, string name, Transform parent, int sortOrder, float dim)
    {
        var go = world.CreateObject(name, parent);
        // Zero is the mark for a layer that shares its parent's canvas; a canvas of its own is
        // made only for other values.
        if (sortOrder != 0)
        {
            var canvas = go.AddComponent<Canvas>();
            canvas.SortOrder = sortOrder;
            canvas.FollowsUiScale = true;
        }

        var rect = go.AddComponent<RectTransform>();
        rect.Stretch();
        // This image keeps its default raycast setting, while the panels and labels on top turn
        // theirs off. A click beside a button therefore ends at the backdrop.
        go.AddComponent<Image>().Color = new Color(0.02f, 0.02f, 0.05f, dim);
        return go;
    }

    /// <summary>
    /// Hangs the text from the panel's top edge, so y must be negative to bring it inside.
    /// </summary>
    private static void Title(World world, Transform panel, (string English, string Korean, string Japanese) text, float y, float size)
    {
        var rect = UiFactory.Rect(world, "Title", panel, new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(760f, size + 16f));
        UiFactory.LocalizedLabel(rect, text.English, text.Korean, text.Japanese, size, Color.FromHex("#ffd866")).RaycastTarget = false;
    }

    /// <summary>
    /// Makes the button and registers it with the focus in one go, so that no menu button can be
    /// clicked yet missed by the keyboard.
    /// </summary>
    private static Button AddButton(World world, GameContent content, MenuFocus focus, Transform panel, string name, (string, string, string) text, float y, Action onClick)
    {
        var (button, mark) = UiFactory.TextButton(world, panel, name, new Vector2(0.5f, 0.5f), new Vector2(0f, y), new Vector2(340f, 70f), content.Ui.Hud.ButtonPlate, text, 30f, onClick);
        focus.Add(button, mark);
        return button;
    }

    /// <summary>
    /// An unknown mode name reads as windowed.
    /// </summary>
    private static (string, string, string) ModeText(string mode) => mode switch
    {
        "Borderless" => MenuTexts.Borderless,
        "Fullscreen" => MenuTexts.Fullscreen,
        _ => MenuTexts.Windowed,
    };

    /// <summary>
    /// Rounds before the cast, which would otherwise cut a product just under a whole number down
    /// to one percent less.
    /// </summary>
    private static string Percent(float volume) => $"{(int)MathF.Round(volume * 100f)} %";

    /// <summary>
    /// Moves in tenths and rounds to a whole tenth, so float errors do not add up and odd values
    /// fall into line: 0.84 with +1 gives 9.4, then 9, so 0.9. Unlike the rings of choices, it
    /// stops at 0 and 1.
    /// </summary>
    private static float StepVolume(float volume, int step) => Math.Clamp(MathF.Round((volume * 10f) + step) / 10f, 0f, 1f);

    /// <summary>The next place in a ring of choices; an unknown current one starts at the first.</summary>
    private static int Cycle(int at, int step, int count) => at < 0 ? 0 : ((at + step) % count + count) % count;
}
