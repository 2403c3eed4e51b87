/*
 * Assembles the title scene in code and holds the two components that act on it frame by frame.
 * Build lays down the street, the canvas with its controls, the country popup and the settings
 * screen, then adds the title controller, fills its fields and attaches listeners, so clicks and
 * edits end in controller methods. The dropdown, the popup's cells and the flags share one country
 * index. The fade clip of the start sequence calls back into the controller at its end. One
 * component sways the street, and in self-playing mode another presses the same buttons a user
 * would.
 */
using StreetHoldout.Game.Content;
using StreetHoldout.Game.Menus;
using StreetHoldout.Game.Title;

namespace StreetHoldout.Game.Scenes;

/// <summary>The objects of the title scene that tests and the self-playing mode reach for.</summary>
public sealed class TitleSceneObjects
{
    public required TitleController Title { get; init; }

    /// <summary>The keyboard's and pad's way through the title's controls.</summary>
    public required MenuFocus Focus { get; init; }

    public required SettingsScreen Settings { get; init; }

    public required CountryListPopup CountryList { get; init; }

    public required Label Status { get; init; }

    /// <summary>
    /// The text inside the name field, not the name shown in the corner tag.
    /// </summary>
    public required Label NameText { get; init; }
}

/// <summary>
/// Builds the title scene as a scene file would: the app-wide objects, the night street drifting slowly behind the
/// game's name, the provider buttons, the offer to play offline, the profile controls (name and country), sign-out
/// and start, the settings button and the settings screen it opens, the dark cover that fades in on start, and the
/// keyboard's focus order.
/// </summary>
public static class TitleSceneBuilder
{
    public const string SceneName = "TitleScene";

    private static readonly Color Ink = Color.FromHex("#ecebe4");
    private static readonly Color Gold = Color.FromHex("#ffd866");

    public static TitleSceneObjects Build(World world, GameContent content)
    {
        AppWideObjects.Build(world, content);
        BuildStreet(world, content);

        var fonts = content.Fonts;
        var ui = content.Ui;
        var canvasObject = world.CreateObject("TitleCanvas");
        canvasObject.AddComponent<Canvas>();
        var root = canvasObject.Transform;

        // A dusk gradient at the top and bottom so the letters read over the lamps.
        var shadeTop = UiFactory.Rect(world, "ShadeTop", root, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(Canvas.Width, 300f), new Vector2(0.5f, 1f));
        // Shades, logo and flags are taken out of raycasts, so pointer input reaches the controls
        // rather than the decoration.
        UiFactory.Image(shadeTop, null, new Color(0.06f, 0.07f, 0.13f, 0.55f)).RaycastTarget = false;
        var shadeBottom = UiFactory.Rect(world, "ShadeBottom", root, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(Canvas.Width, 330f), new Vector2(0.5f, 0f));
        UiFactory.Image(shadeBottom, null, new Color(0.06f, 0.07f, 0.13f, 0.6f)).RaycastTarget = false;

        var logo = ui.Title.Logo;
        var logoRect = UiFactory.Rect(world, "Logo", root, new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(logo.Rect.Width * 5f, logo.Rect.Height * 5f), new Vector2(0.5f, 1f));
        UiFactory.Image(logoRect, logo).RaycastTarget = false;

        var statusRect = UiFactory.Rect(world, "Status", root, new Vector2(0.5f, 0f), new Vector2(0f, 345f), new Vector2(1100f, 40f));

        // Who is playing: the profile's flag and name in the top-left corner.
        var tagRect = UiFactory.Rect(world, "ProfileTag", root, new Vector2(0f, 1f), new Vector2(24f, -24f), new Vector2(360f, 44f), new Vector2(0f, 1f));
        var tagFlagRect = UiFactory.Rect(world, "Flag", tagRect.Transform, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(48f, 33f), new Vector2(0f, 0.5f));
        var tagFlag = UiFactory.Image(tagFlagRect, null);
        tagFlag.RaycastTarget = false;
        var tagNameRect = UiFactory.Rect(world, "Name", tagRect.Transform, new Vector2(0f, 0.5f), new Vector2(62f, 0f), new Vector2(300f, 40f), new Vector2(0f, 0.5f));
        var tag = tagRect.GameObject.AddComponent<ProfileTag>();
        tag.nameLabel = UiFactory.Label(tagNameRect, string.Empty, fonts.English, 28f, Ink, TextAnchor.MiddleLeft);
        tag.flagImage = tagFlag;
        tag.flags = ui.Results.Flags;
        var status = UiFactory.LocalizedLabel(statusRect, "Connecting…", "연결 중…", "接続中…", 26f, Gold, followChanges: true);
        // Label and LocalizedText sit on the same object: the label goes to the caller, the
        // LocalizedText to the controller. The lookup relies on LocalizedLabel having added that
        // component.
        var statusText = statusRect.GameObject.GetComponent<LocalizedText>()!;

        // Provider buttons and the offline offer, stacked in the middle of the lower half without gaps.
        var stack = UiFactory.Rect(world, "IdpButtons", root, new Vector2(0.5f, 0f), new Vector2(0f, 170f), new Vector2(360f, 260f));
        // The stack places its children, 12 apart, which is why the four buttons below pass a zero
        // position.
        stack.GameObject.AddComponent<VerticalStack>().spacing = 12f;
        var google = TextButton(world, stack.Transform, "GoogleLoginBtn", Vector2.Zero, new Vector2(360f, 58f), ui, "Sign in with Google", "Google로 로그인", "Googleでログイン");
        var twitter = TextButton(world, stack.Transform, "TwitterLoginBtn", Vector2.Zero, new Vector2(360f, 58f), ui, "Sign in with Twitter", "Twitter로 로그인", "Twitterでログイン");
        var guest = TextButton(world, stack.Transform, "GuestLoginBtn", Vector2.Zero, new Vector2(360f, 58f), ui, "Play as guest", "게스트로 플레이", "ゲストでプレイ");
        var offline = TextButton(world, stack.Transform, "PlayOfflineBtn", Vector2.Zero, new Vector2(360f, 52f), ui, "Play offline", "오프라인으로 플레이", "オフラインでプレイ");
        offline.GetComponent<Image>()!.Color = new Color(0.75f, 0.75f, 0.8f, 1f);

        // The profile controls: a panel with the name and the country, and sign-out under it.
        var setupRect = UiFactory.Rect(world, "UserInfoSetupControls", root, new Vector2(0.5f, 0f), new Vector2(0f, 215f), new Vector2(720f, 160f));
        UiFactory.Image(setupRect, ui.Hud.Panel, new Color(1f, 1f, 1f, 0.92f), ImageType.Sliced).RaycastTarget = false;
        // Both rows share one grid: captions start at 40 and are 180 wide, so the values start at
        // 220, and 220 + 460 leaves 40 of the panel's 720 free on the right. The rows lie 70
        // apart, at -42 and -112.
        var nameCaption = UiFactory.Rect(world, "NameCaption", setupRect.Transform, new Vector2(0f, 1f), new Vector2(40f, -42f), new Vector2(180f, 40f), new Vector2(0f, 0.5f));
        UiFactory.LocalizedLabel(nameCaption, "Name", "이름", "名前", 28f, Gold, followChanges: true).Alignment = TextAnchor.MiddleLeft;
        var fieldRect = UiFactory.Rect(world, "NameInputField", setupRect.Transform, new Vector2(0f, 1f), new Vector2(220f, -42f), new Vector2(460f, 56f), new Vector2(0f, 0.5f));
        UiFactory.Image(fieldRect, null, Color.FromHex("#16121d"));
        var field = fieldRect.GameObject.AddComponent<InputField>();
        field.CharacterLimit = 16;
        var fieldTextRect = UiFactory.Rect(world, "Text", fieldRect.Transform, new Vector2(0f, 0.5f), new Vector2(16f, 0f), new Vector2(430f, 50f), new Vector2(0f, 0.5f));
        var fieldText = UiFactory.Label(fieldTextRect, string.Empty, fonts.English, 32f, Ink, TextAnchor.MiddleLeft);
        field.TextComponent = fieldText;
        fieldRect.GameObject.AddComponent<NameFieldFont>().label = fieldText;

        var countryCaption = UiFactory.Rect(world, "CountryCaption", setupRect.Transform, new Vector2(0f, 1f), new Vector2(40f, -112f), new Vector2(180f, 40f), new Vector2(0f, 0.5f));
        UiFactory.LocalizedLabel(countryCaption, "Country", "국가", "国", 28f, Gold, followChanges: true).Alignment = TextAnchor.MiddleLeft;
        var dropdownRect = UiFactory.Rect(world, "CountryDropdown", setupRect.Transform, new Vector2(0f, 1f), new Vector2(220f, -112f), new Vector2(460f, 56f), new Vector2(0f, 0.5f));
        UiFactory.Image(dropdownRect, ui.Hud.ButtonPlate, type: ImageType.Sliced);
        var flagRect = UiFactory.Rect(world, "Flag", dropdownRect.Transform, new Vector2(0f, 0.5f), new Vector2(16f, 0f), new Vector2(48f, 33f), new Vector2(0f, 0.5f));
        var flag = UiFactory.Image(flagRect, null);
        flag.RaycastTarget = false;
        var captionRect = UiFactory.Rect(world, "Label", dropdownRect.Transform, new Vector2(0f, 0.5f), new Vector2(80f, 0f), new Vector2(320f, 50f), new Vector2(0f, 0.5f));
        var caption = UiFactory.Label(captionRect, string.Empty, fonts.English, 28f, Ink, TextAnchor.MiddleLeft);
        var arrowRect = UiFactory.Rect(world, "Arrow", dropdownRect.Transform, new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(40f, 40f));
        UiFactory.Label(arrowRect, "▼", fonts.Korean, 24f, Gold);
        var dropdown = dropdownRect.GameObject.AddComponent<Dropdown>();
        dropdown.CaptionText = caption;
        dropdown.CaptionImage = flag;
        // Options go in by country index, so option i, country i and flag i belong together, and
        // the flag list needs an entry for each country. The popup's cells use the same index.
        for (var i = 0; i < Countries.Count; i++)
        {
            dropdown.Options.Add(new DropdownOption(Countries.Name(i, GlobalGameData.Language.ENGLISH), ui.Results.Flags[i]));
        }

        dropdownRect.GameObject.AddComponent<CountryDropdownTexts>();
        // Sign-out sits below the panel's right end, beside start, small and grey: it is rarely wanted.
        var logout = TextButton(world, setupRect.Transform, "LogoutBtn", Vector2.Zero, new Vector2(180f, 46f), ui, "Log out", "로그아웃", "ログアウト", 24f);
        // TextButton anchors to the bottom middle, so the button is re-anchored to the panel's
        // bottom right corner; -90 is half its width of 180. As a child of the panel it is shown
        // and hidden together with the name and country.
        var logoutRect = logout.GetComponent<RectTransform>()!;
        logoutRect.SetAnchor(new Vector2(1f, 0f));
        logoutRect.AnchoredPosition = new Vector2(-90f, -50f);
        logout.GetComponent<Image>()!.Color = new Color(0.8f, 0.8f, 0.85f, 1f);

        // Start hangs on the canvas rather than on the profile panel, so it can be shown or hidden
        // apart from it.
        var start = TextButton(world, root, "GameStartBtn", new Vector2(0f, 55f), new Vector2(320f, 72f), ui, "START", "시작", "スタート", 40f);

        // Settings in the top right corner, across from who is playing and away from sign-in and start.
        var settingsRect = UiFactory.Rect(world, "SettingsBtn", root, new Vector2(1f, 1f), new Vector2(-132f, -46f), new Vector2(220f, 56f));
        UiFactory.Button(settingsRect).TargetGraphic = UiFactory.Image(settingsRect, ui.Hud.ButtonPlate, type: ImageType.Sliced);
        UiFactory.LocalizedLabel(UiFactory.Stretch(world, "Label", settingsRect.Transform), MenuTexts.Settings.English, MenuTexts.Settings.Korean, MenuTexts.Settings.Japanese, 26f, Ink, followChanges: true);
        var settingsBtn = settingsRect.GameObject;

        // The cover that the start sequence fades in; its end event loads the play scene.
        var coverRect = UiFactory.Stretch(world, "Cover", root);
        // The cover spans the whole canvas even while it is transparent, so it must stay out of
        // raycasts or it would swallow clicks meant for the controls. The fade clip finds it by
        // the name Cover, and the logo by the name Logo, so renaming either object breaks its
        // track.
        UiFactory.Image(coverRect, null, Color.FromHex("#0b0d18")).RaycastTarget = false;
        coverRect.GameObject.AddComponent<CanvasGroup>().Alpha = 0f;

        var popup = BuildCountryList(world, content);
        dropdown.OpenList = popup.Open;
        var menus = world.CreateObject("Menus");
        var settings = MenusBuilder.BuildSettings(world, content, menus.Transform);

        var title = canvasObject.AddComponent<TitleController>();
        title.gameStartBtn = start;
        title.googleLoginBtn = google;
        title.twitterLoginBtn = twitter;
        title.guestLoginBtn = guest;
        title.UserInfoSetupControls = setupRect.GameObject;
        title.nameInputField = field;
        title.countryDropdown = dropdown;
        title.logoutBtn = logout;
        title.offlineBtn = offline;
        title.statusText = statusText;
        title.settingsBtn = settingsBtn;
        title.settings = settings;
        // The animator shares the object with the controller, since the fade clip's end event
        // names a controller method and its tracks name children of this canvas.
        canvasObject.AddComponent<Animator>().Controller = CoverAnimations();

        // The three providers share one handler and are told apart by these strings, which must
        // match the names the controller expects.
        google.GetComponent<Button>()!.OnClick.AddListener(() => title.OnSelectIdp("google"));
        twitter.GetComponent<Button>()!.OnClick.AddListener(() => title.OnSelectIdp("twitter"));
        guest.GetComponent<Button>()!.OnClick.AddListener(() => title.OnSelectIdp("guest"));
        offline.GetComponent<Button>()!.OnClick.AddListener(title.OnPlayOfflineClick);
        start.GetComponent<Button>()!.OnClick.AddListener(title.gameStart);
        logout.GetComponent<Button>()!.OnClick.AddListener(title.OnLogoutClick);
        settingsBtn.GetComponent<Button>()!.OnClick.AddListener(title.OnSettingsClick);
        // Both events drop their argument, so the handler has to read the name field and the
        // dropdown itself. The name is reported when editing ends, not at each keystroke.
        field.OnEndEdit.AddListener(_ => title.OnUserInfoChange());
        dropdown.OnValueChanged.AddListener(_ => title.OnUserInfoChange());

        // The keyboard's and pad's order: top to bottom, settings last; left and right step through the countries.
        // The title puts the focus on the main control of the moment (guest, then start).
        var focus = canvasObject.AddComponent<MenuFocus>();
        foreach (var button in new[] { google, twitter, guest, offline })
        {
            focus.Add(button.GetComponent<Button>()!, UiFactory.FocusMark(world, button.GetComponent<RectTransform>()!));
        }

        focus.Add(field, UiFactory.FocusMark(world, fieldRect));
        var country = focus.Add(dropdown, UiFactory.FocusMark(world, dropdownRect));
        country.OnLeft = () => StepCountry(dropdown, -1);
        country.OnRight = () => StepCountry(dropdown, +1);
        foreach (var button in new[] { start, logout, settingsBtn })
        {
            focus.Add(button.GetComponent<Button>()!, UiFactory.FocusMark(world, button.GetComponent<RectTransform>()!));
        }

        title.menuFocus = focus;
        // The popup gets the same focus object as the title, so both act on one focus order.
        popup.owner = focus;

        var autoplay = world.Settings.GetString("Debug:Autoplay", "false");
        // Accepts the same five words as the play scene, but the choice among them makes no
        // difference here.
        if (autoplay is "true" or "close" or "idle" or "reckless" or "onesided")
        {
            world.CreateObject("TitleAutoPlayer").AddComponent<TitleAutoPlayer>().title = title;
        }

        return new TitleSceneObjects { Title = title, Focus = focus, Settings = settings, CountryList = popup, Status = status, NameText = fieldText };
    }

    /// <summary>The next or previous country, with the same change event as a choice in the list.</summary>
    private static void StepCountry(Dropdown dropdown, int step)
    {
        // The floor of 1 keeps an empty list from dividing by zero. Adding n before the remainder
        // matters because C# keeps the sign: with 5 countries a step left from 0 gives (0 - 1 + 5)
        // % 5 = 4 rather than -1, and a step right from 4 gives 10 % 5 = 0.
        var n = Math.Max(1, dropdown.Options.Count);
        dropdown.Value = (dropdown.Value + step + n) % n;
    }

    /// <summary>The cover's states: clear while the title shows, and the fade to dark at whose end play loads.</summary>
    private static AnimatorController CoverAnimations()
    {
        var idle = new AnimationClip("TitleCover@Idle", 0.1f, loop: true)
            .WithTrack("Cover", AnimatedProperty.GroupAlpha, new Keyframe(0f, 0f));
        // The cover is fully dark at 0.8 and held there until 0.9, so the end event comes when the
        // title is already hidden. The logo grows by 8 percent over the same 0.8.
        var fadeout = new AnimationClip(TitleController.FadeoutState, 0.9f)
            .WithTrack("Cover", AnimatedProperty.GroupAlpha, new Keyframe(0f, 0f), new Keyframe(0.8f, 1f), new Keyframe(0.9f, 1f))
            .WithTrack("Logo", AnimatedProperty.ScaleUniform, new Keyframe(0f, 1f), new Keyframe(0.8f, 1.08f))
            .WithEndEvent(nameof(TitleController.OnCompleteStartSequence));
        return new AnimatorController("TitleCover")
            .State("TitleCover@Idle", idle)
            .State(TitleController.FadeoutState, fadeout);
    }

    /// <summary>
    /// The position is measured from the bottom middle of the parent. The caller gets the game
    /// object and fetches the Button, Image or RectTransform from it as needed.
    /// </summary>
    private static GameObject TextButton(World world, Transform parent, string name, Vector2 position, Vector2 size, Content.Art.UiArt ui, string english, string korean, string japanese, float fontSize = 28f)
    {
        var rect = UiFactory.Rect(world, name, parent, new Vector2(0.5f, 0f), position, size);
        UiFactory.Button(rect).TargetGraphic = UiFactory.Image(rect, ui.Hud.ButtonPlate, type: ImageType.Sliced);
        var labelRect = UiFactory.Stretch(world, "Label", rect.Transform);
        UiFactory.LocalizedLabel(labelRect, english, korean, japanese, fontSize, Ink, followChanges: true);
        return rect.GameObject;
    }

    /// <summary>The night street of the first wave's spot, its lamps lit, drifting slowly from side to side.</summary>
    private static void BuildStreet(World world, GameContent content)
    {
        // Sets up much the same camera, street and lamps as the play scene, but without the play
        // controller and with a darker global tint. The lamp values are repeated in both places,
        // so a change to one has to be made in the other for the streets to match.
        var cameraObject = world.CreateObject("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = content.Config.Waves[0].Zoom;
        camera.BackgroundColor = Color.FromHex("#161b33");

        var night = world.CreateObject("Night").AddComponent<Light2D>();
        night.LightType = Light2DType.Global;
        night.Color = Color.FromHex("#5a6290");
        night.Intensity = 1f;

        var image = world.CreateObject("bgImage");
        var street = image.AddComponent<SpriteRenderer>();
        street.Sprite = content.World.StreetPanorama;
        street.SortingLayer = SortingLayers.Background;
        foreach (var lamp in content.World.LampPositions)
        {
            // Lamps are children of the picture, so they sway with it.
            var lampObject = world.CreateObject("Lamp", image.Transform);
            lampObject.Transform.LocalPosition = new Vector3(lamp, 0f);
            var light = lampObject.AddComponent<Light2D>();
            light.Color = Color.FromHex("#ffcf7a");
            light.Intensity = 0.85f;
            light.PointLightInnerRadius = 0.4f;
            light.PointLightOuterRadius = 4.2f;
        }

        var spot = content.World.BattleSpots[0];
        image.Transform.LocalPosition = spot;
        var drift = image.AddComponent<StreetDrift>();
        // The drift writes the position anew on each update from its centre, so without this line
        // the street would jump to the origin.
        drift.centre = spot;
    }

    private static CountryListPopup BuildCountryList(World world, GameContent content)
    {
        var ui = content.Ui;
        var canvasObject = world.CreateObject("CountryListCanvas");
        // The title's canvas keeps its default order, and 10 puts the list in front of it.
        canvasObject.AddComponent<Canvas>().SortOrder = 10;
        var popup = canvasObject.AddComponent<CountryListPopup>();
        var dim = UiFactory.Stretch(world, "Dim", canvasObject.Transform);
        UiFactory.Image(dim, null, new Color(0.02f, 0.02f, 0.05f, 0.7f));
        // The dimmed backdrop is itself a button: a click outside the panel closes the list, and
        // the controls beneath get no click.
        UiFactory.Button(dim, popup.Close);
        const int columns = 4;
        const float cellW = 290f;
        const float cellH = 64f;
        // Rounds up so that a partly filled last row counts: 10 countries give (10 + 3) / 4 = 3
        // rows, and 8 give 11 / 4 = 2.
        var rows = (Countries.Count + columns - 1) / columns;
        var panel = UiFactory.Rect(world, "Panel", canvasObject.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2((columns * cellW) + 40f, (rows * cellH) + 40f));
        UiFactory.Image(panel, ui.Hud.Panel, type: ImageType.Sliced);
        for (var i = 0; i < Countries.Count; i++)
        {
            // Cells fill row by row. Country 5 lands in column 1 of row 1, with its top left
            // corner at x = 20 + 290 + 4 = 314 and y = -20 - 64 - 4 = -88; cells are 282 by 56,
            // which leaves gaps of 8.
            var col = i % columns;
            var row = i / columns;
            var cell = UiFactory.Rect(world, "Country" + i, panel.Transform, new Vector2(0f, 1f), new Vector2(20f + (col * cellW) + 4f, -20f - (row * cellH) - 4f), new Vector2(cellW - 8f, cellH - 8f), new Vector2(0f, 1f));
            UiFactory.Image(cell, ui.Hud.ButtonPlate, new Color(0.85f, 0.85f, 0.95f, 1f), ImageType.Sliced);
            // The lambdas made in a for loop share its loop variable, so without this copy a click
            // would choose Countries.Count, the value after the loop.
            var country = i;
            UiFactory.Button(cell, () => popup.Choose(country));
            var flagRect = UiFactory.Rect(world, "Flag", cell.Transform, new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(48f, 33f), new Vector2(0f, 0.5f));
            UiFactory.Image(flagRect, ui.Results.Flags[i]).RaycastTarget = false;
            var nameRect = UiFactory.Rect(world, "Name", cell.Transform, new Vector2(0f, 0.5f), new Vector2(70f, 0f), new Vector2(cellW - 90f, 44f), new Vector2(0f, 0.5f));
            UiFactory.Label(nameRect, Countries.Name(i, GlobalGameData.Language.ENGLISH), content.Fonts.English, 22f, Ink, TextAnchor.MiddleLeft);
            // Added in index order, so options[i] is the cell of country i; with the column count
            // set below, the cell one row down is at i + 4.
            popup.options.Add(cell.GameObject);
        }

        var highlight = UiFactory.Rect(world, "Highlight", canvasObject.Transform, Vector2.Zero, Vector2.Zero, new Vector2(100f, 60f), Vector2.Zero);
        UiFactory.Image(highlight, ui.Title.FocusFrame, type: ImageType.Sliced).RaycastTarget = false;
        popup.highlight = highlight;
        popup.columns = columns;
        canvasObject.SetActive(false);
        return popup;
    }
}

/// <summary>Sways the title's street slowly left and right round its spot, so the night feels alive.</summary>
public sealed class StreetDrift : Component
{
    public Vector3 centre;
    /// <summary>
    /// Distance to either side, so the street covers twice this from end to end.
    /// </summary>
    public float reach = 1.5f;
    /// <summary>
    /// Seconds for a full sway there and back; must not be zero, as the time is divided by it.
    /// </summary>
    public float period = 40f;

    /// <summary>
    /// The position follows from the clock alone, not from the last frame, so the frame rate does
    /// not affect the path. With the default values the offset is 0 at 0 s, +1.5 at 10 s, 0 at 20 s
    /// and -1.5 at 30 s; height and depth stay the centre's.
    /// </summary>
    protected override void Update()
    {
        var t = (float)Time.Time;
        Transform.LocalPosition = centre + new Vector3(reach * MathF.Sin(t * MathF.Tau / period), 0f, 0f);
    }
}

/// <summary>The self-playing mode's hand on the title: guest when providers are offered (offline when that is all), then start.</summary>
public sealed class TitleAutoPlayer : Component
{
    public TitleController? title;
    /// <summary>
    /// Seconds since the state last changed or since the last try at a press.
    /// </summary>
    private float _seen;
    private TitleController.TitleState _state;

    protected override void Update()
    {
        // Covers the time before the field is set and after the title's object is gone.
        if (title == null || title.GameObject.IsDestroyed)
        {
            return;
        }

        // A change of state restarts the wait, so a new state lasts a full second before something
        // is pressed.
        if (title.state != _state)
        {
            _state = title.state;
            _seen = 0f;
        }

        _seen += Time.DeltaTime;
        if (_seen < 1f)
        {
            return;
        }

        // Reset even when no button can be pressed, so the next try follows a second later.
        _seen = 0f;
        // The order gives priority: start once the title is ready, else the offline button if it
        // is showing, and guest sign-in last, while a provider is being chosen.
        if (title.state == TitleController.TitleState.Ready)
        {
            Press(title.gameStartBtn);
        }
        else if (title.offlineBtn?.ActiveInHierarchy == true)
        {
            Press(title.offlineBtn);
        }
        else if (title.state == TitleController.TitleState.Choosing)
        {
            Press(title.guestLoginBtn);
        }
    }

    /// <summary>
    /// Goes through OnClick, so the same listeners run as for a real click. A missing, hidden or
    /// disabled control is passed over without an error.
    /// </summary>
    private static void Press(GameObject? control)
    {
        if (control != null && control.ActiveInHierarchy && control.GetComponent<Button>() is { Interactable: true } button)
        {
            button.OnClick.Invoke();
        }
    }
}
