/*
 * Drives a title screen in a test world through clicks, keys and pad buttons, and checks the
 * profile, language, focus and music that result. Start builds the title around a scripted account
 * client, so that each test decides how sign-in ends before the first frame runs. Tests then wait
 * for a title state, act, and compare the proxy, the global game data and the profile record on
 * disk. The harness and the client are kept in fields, and Dispose closes the title after each
 * test. Tests that cross into play or back wait for the new scene's objects, because those appear
 * only some frames later.
 */
using System.IO;
using StreetHoldout.Game.Core;
using StreetHoldout.Game.Tests.Support;
using StreetHoldout.Game.Title;
using StreetHoldout.Platform.Services.Accounts;
using StreetHoldout.Platform.Services.Records;
using State = StreetHoldout.Game.Title.TitleController.TitleState;

namespace StreetHoldout.Game.Tests.Title;

/// <summary>The title screen's profile, language, start sequence and keyboard.</summary>
public sealed class TitleScreenTests : IDisposable
{
    /// <summary>
    /// Filled by the callback in Start while the title is being built, so it may be read only after
    /// Start has returned.
    /// </summary>
    private ScriptedAccountClient _client = null!;
    private TitleHarness? _title;

    /// <summary>
    /// Set only by a test that needs a data folder to outlive one title; null means there is
    /// nothing to delete here.
    /// </summary>
    private string? _folder;

    public void Dispose()
    {
        // The title is closed first, so that the game is no longer using the folder when it is
        // deleted.
        _title?.Dispose();
        if (_folder != null)
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    /// <summary>A title whose silent login succeeds unless the script says otherwise.</summary>
    private TitleHarness Start(Action<ScriptedAccountClient>? script = null, IEnumerable<KeyValuePair<string, string>>? settings = null, string? dataFolder = null)
    {
        _title = TitleHarness.Start(w =>
        {
            _client = new ScriptedAccountClient(w);
            // A null answer means success. It is set before the script runs, so a script that
            // writes slot 0 replaces it.
            _client.SilentAnswers[0] = null;
            script?.Invoke(_client);
            return _client;
        }, settings, dataFolder);
        return _title;
    }

    /// <summary>
    /// Reads the profile straight from disk, past the game's own loading. A missing or unreadable
    /// record, or one without either field, fails the calling test here instead of returning a
    /// default.
    /// </summary>
    private static (string Name, int Country) ReadProfile(string path)
    {
        var result = RecordFile.Read(path, TitleController.UserData.RecordType);
        Assert.Equal(RecordReadStatus.Ok, result.Status);
        Assert.True(result.Record!.TryGetString("name", out var name));
        Assert.True(result.Record.TryGetInt("country", out var country));
        return (name, country);
    }

    [Fact]
    public void A_first_start_makes_a_usr_name_picks_country_ten_speaks_korean_and_writes_nothing()
    {
        // NoLastLogin stands for a player who has never signed in, which leads to the choice of
        // providers.
        var t = Start(c => c.SilentAnswers[0] = new AccountError(AccountErrorCodes.NoLastLogin, "none"));
        Assert.Equal("연결 중…", t.Scene.Status.Text);
        t.RunUntilState(State.Choosing);
        // One more frame, so that the labels read below have caught up with the state.
        t.Host.Step();

        Assert.Matches("^Usr[0-9]{1,5}$", t.Proxy.userName);
        // The pattern alone would let 99999 pass, so the number is checked as well: "Usr123" loses
        // its first three characters and 123 must lie between 0 and 19999.
        Assert.InRange(int.Parse(t.Proxy.userName[3..], System.Globalization.CultureInfo.InvariantCulture), 0, 19999);
        Assert.Equal(10, t.Proxy.userCountry);
        Assert.Equal(GlobalGameData.Language.KOREAN, GlobalGameData._instance!.language);
        Assert.Equal(t.Proxy.userName, t.Title.nameInputField!.Text);
        Assert.Equal(10, t.Title.countryDropdown!.Value);
        Assert.Equal("게스트로 플레이", t.Title.guestLoginBtn!.GetComponentInChildren<Label>()!.Text);
        Assert.False(File.Exists(t.ProfilePath));
    }

    [Theory]
    [InlineData(9, GlobalGameData.Language.JAPANES, "スタート")]
    [InlineData(3, GlobalGameData.Language.ENGLISH, "START")]
    [InlineData(10, GlobalGameData.Language.KOREAN, "시작")]
    [InlineData(0, GlobalGameData.Language.ENGLISH, "START")]
    public void Choosing_a_country_sets_the_language_at_once_and_saves(int country, GlobalGameData.Language language, string start)
    {
        var t = Start();
        t.RunUntilState(State.Ready);
        // A fresh profile already has country 10. Moving to 3 first makes the assignment below a
        // real change, so that this case tests choosing and not the starting value.
        if (country == 10)
        {
            t.Title.countryDropdown!.Value = 3;
        }

        t.Title.countryDropdown!.Value = country;
        Assert.Equal(language, GlobalGameData._instance!.language);
        // Language and record are both checked before any further frame, which pins the change and
        // the save to the assignment itself.
        Assert.Equal((t.Proxy.userName, country), ReadProfile(t.ProfilePath));

        // The labels, unlike the language value, are read only after a frame has run.
        t.Host.Step();
        Assert.Equal(start, t.Title.gameStartBtn!.GetComponentInChildren<Label>()!.Text);
        Assert.Equal(Countries.Name(country, language), t.Title.countryDropdown.CaptionText!.Text);
    }

    [Fact]
    public void A_typed_name_with_a_comma_is_stored_and_used_as_typed()
    {
        var t = Start();
        t.RunUntilState(State.Ready);
        var field = t.Title.nameInputField!;
        t.Host.Click(field.GameObject);
        // A made-up name is at most eight characters, "Usr" and five digits, so eight Backspaces
        // empty the field whatever number was drawn. On a shorter name the last presses meet an
        // empty field and must do no harm.
        for (var i = 0; i < 8; i++)
        {
            t.Host.PressKey(Key.Backspace);
            t.Host.Step();
        }

        t.Host.TypeText("Kim, Jr.");
        t.Host.Step();
        // Enter ends the edit, and the name is then expected both in the proxy and on disk.
        t.Host.PressKey(Key.Enter);
        t.Host.Step();

        Assert.Equal("Kim, Jr.", t.Proxy.userName);
        // The comma must not split the record: the name comes back whole, and the country after it
        // is still 10.
        Assert.Equal(("Kim, Jr.", 10), ReadProfile(t.ProfilePath));
    }

    [Fact]
    public void Start_saves_even_an_unchanged_profile_fades_out_and_enters_play_with_the_play_music()
    {
        var t = Start();
        t.RunUntilState(State.Ready);
        // No record may exist yet, otherwise the read after the click could find an older save and
        // prove nothing.
        Assert.False(File.Exists(t.ProfilePath));
        var name = t.Proxy.userName;

        t.Host.Click(t.Title.gameStartBtn!);

        Assert.Equal((name, 10), ReadProfile(t.ProfilePath));
        Assert.Equal(State.Fading, t.Title.state);
        Assert.False(t.Shown(t.Title.gameStartBtn));
        Assert.True(t.Title.GetComponent<Animator>()!.IsInState(TitleController.FadeoutState));
        // The title music has to stop with the fade; the play music is expected only once the play
        // scene is there.
        Assert.Equal(GlobalBgmController.BgmMode.NONE, GlobalBgmController._instance!._currentBgm);

        // The scene changes at the end of the fade, so the test waits for the play object, with a
        // limit of 3.
        t.Host.RunUntil(() => GamePlay._instance != null, 3f, "The play scene");
        Assert.Equal("PlayScene", t.World.Scenes.ActiveScene);
        Assert.Equal(GlobalBgmController.BgmMode.PLAY, GlobalBgmController._instance!._currentBgm);
        Assert.Equal(GlobalGameData.Language.KOREAN, GlobalGameData._instance!.language);
        // The proxy has to survive the scene change as the same object, since it carries the name
        // and country into play.
        Assert.Same(t.Proxy, CorvaneProxy.GetInstance());
        Assert.Equal(name, CorvaneProxy.GetInstance().userName);
    }

    [Fact]
    public void Quitting_to_the_title_from_play_signs_in_again_with_the_same_profile_and_keeps_the_music()
    {
        var t = Start();
        t.RunUntilState(State.Ready);
        // 9 differs from the starting country 10, so finding 9 after the return shows that the
        // profile was kept and not made anew.
        t.Title.countryDropdown!.Value = 9;
        t.Host.Click(t.Title.gameStartBtn!);
        t.Host.RunUntil(() => GamePlay._instance != null, 3f, "The play scene");

        t.World.Scenes.LoadScene("TitleScene");
        // The pattern is false for null as well, so the wait covers the frames in which no title
        // exists and those before sign-in is done.
        t.Host.RunUntil(() => t.World.FindObjectOfType<TitleController>() is { state: State.Ready }, 3f, "The title again");

        var again = t.World.FindObjectOfType<TitleController>()!;
        // The scene load builds a new controller. Reading t.Title from here on would look at the
        // old one.
        Assert.NotSame(t.Title, again);
        Assert.Equal(9, again.countryDropdown!.Value);
        Assert.Equal(GlobalGameData.Language.JAPANES, GlobalGameData._instance!.language);
        Assert.Equal(GlobalBgmController.BgmMode.PLAY, GlobalBgmController._instance!._currentBgm);
        // One silent login for each time the title was entered.
        Assert.Equal(2, _client.SilentLoginTimes.Count);
    }

    [Fact]
    public void The_next_start_loads_the_saved_profile_and_writes_nothing_by_loading()
    {
        // The folder is kept in the field as well, so that Dispose deletes it after the second
        // title has closed.
        var folder = _folder = TitleHarness.NewDataFolder();
        // Built without the Start helper, so slot 0 keeps the client's own answer, which leads to
        // the choice of providers. The using block closes this title before the second one opens
        // the same folder.
        using (var first = TitleHarness.Start(w => new ScriptedAccountClient(w), dataFolder: folder))
        {
            first.RunUntilState(State.Choosing);
            first.Title.OnSelectIdp("guest");
            first.RunUntilState(State.Ready);
            first.Title.nameInputField!.Text = "사쿠라";
            first.Title.countryDropdown!.Value = 9;
        }

        var t = Start(dataFolder: folder);
        // No frame is stepped before these checks: the profile has to be loaded by the time Start
        // returns.
        Assert.Equal("사쿠라", t.Proxy.userName);
        Assert.Equal(9, t.Proxy.userCountry);
        Assert.Equal(GlobalGameData.Language.JAPANES, GlobalGameData._instance!.language);
        Assert.Equal(9, t.Title.countryDropdown!.Value);
    }

    /// <summary>The control the title's keyboard focus is on, with its frame shown.</summary>
    private static GameObject? Focused(TitleHarness t)
    {
        var item = t.Scene.Focus.Focused;
        // Returns null when nothing has the focus. The frame is checked only for controls that
        // have one, so each call in the tests below also proves that the player can see where the
        // focus is.
        if (item?.Mark != null)
        {
            Assert.True(item.Mark.ActiveSelf, "the focused control shows no frame");
        }

        return item?.Control.GameObject;
    }

    /// <summary>
    /// One long walk in which each step starts from the focus the last one left, so a key added or
    /// removed in the middle shifts everything after it.
    /// </summary>
    [Fact]
    public void Every_control_is_reached_with_arrows_and_tab_and_pressed_with_enter()
    {
        var t = Start(c => c.SilentAnswers[0] = new AccountError(AccountErrorCodes.NoLastLogin, "none"));
        t.RunUntilState(State.Choosing);
        t.Host.Step();

        // Only the guest button is offered: the focus waits on it, Enter signs in, and the focus goes to start.
        Assert.Same(t.Title.guestLoginBtn, Focused(t));
        t.Host.QuickTapKey(Key.Enter);
        t.RunUntilState(State.Ready);
        // The focus is read a frame after the state changes, once the guest button has given way
        // to start.
        t.Host.Step();
        Assert.Same(t.Title.gameStartBtn, Focused(t));

        // Up to the country; right steps through the countries, Enter opens the list, arrows and Enter choose
        // (the list takes no key in the frame it opens).
        t.Host.QuickTapKey(Key.Up);
        Assert.Same(t.Title.countryDropdown!.GameObject, Focused(t));
        // With the list closed, Right changes the value itself: from 10, the first-start country,
        // to 11.
        t.Host.QuickTapKey(Key.Right);
        Assert.Equal(11, t.Title.countryDropdown.Value);
        t.Host.QuickTapKey(Key.Enter);
        Assert.True(t.Scene.CountryList.IsOpen);
        t.Host.QuickTapKey(Key.Up);
        t.Host.QuickTapKey(Key.Left);
        t.Host.QuickTapKey(Key.Left);
        t.Host.QuickTapKey(Key.Enter);
        Assert.False(t.Scene.CountryList.IsOpen);
        Assert.Equal(Countries.Japanese, t.Title.countryDropdown.Value);
        Assert.Equal(GlobalGameData.Language.JAPANES, GlobalGameData._instance!.language);
        // The Enter that chose in the list did not open it again.
        t.Host.Step();
        Assert.False(t.Scene.CountryList.IsOpen);
        Assert.Same(t.Title.countryDropdown.GameObject, Focused(t));

        // Up to the name field, Enter to edit; Space and Backspace are the field's; Enter ends the edit (and saves)
        // without starting it again.
        t.Host.QuickTapKey(Key.Up);
        Assert.Same(t.Title.nameInputField!.GameObject, Focused(t));
        t.Host.QuickTapKey(Key.Enter);
        Assert.True(t.Title.nameInputField.IsFocused);
        // End moves the caret behind the existing name. "X Y" is then typed and Backspace takes
        // the Y, so the saved name must end in "X " with its space kept.
        t.Host.PressKey(Key.End);
        t.Host.TypeText("X Y");
        t.Host.Step();
        t.Host.QuickTapKey(Key.Backspace);
        t.Host.QuickTapKey(Key.Enter);
        // Two spare frames give a wrongly repeated Enter time to open the field again before the
        // check.
        t.Host.Step(2);
        Assert.False(t.Title.nameInputField.IsFocused);
        Assert.EndsWith("X ", ReadProfile(t.ProfilePath).Name, StringComparison.Ordinal);
        Assert.Same(t.Title.nameInputField.GameObject, Focused(t));

        // Down while editing ends the edit and moves on; Tab goes on to start and sign-out, Shift+Tab back,
        // Enter starts.
        t.Host.QuickTapKey(Key.Enter);
        Assert.True(t.Title.nameInputField.IsFocused);
        t.Host.QuickTapKey(Key.Down);
        Assert.False(t.Title.nameInputField.IsFocused);
        Assert.Same(t.Title.countryDropdown.GameObject, Focused(t));
        t.Host.QuickTapKey(Key.Tab);
        Assert.Same(t.Title.gameStartBtn, Focused(t));
        t.Host.QuickTapKey(Key.Tab);
        Assert.Same(t.Title.logoutBtn, Focused(t));
        // Shift is held around the Tab and let go before the next key, so that the final Enter is
        // pressed without it.
        t.Host.PressKey(Key.LeftShift);
        t.Host.QuickTapKey(Key.Tab);
        t.Host.ReleaseKey(Key.LeftShift);
        Assert.Same(t.Title.gameStartBtn, Focused(t));
        t.Host.QuickTapKey(Key.Enter);
        Assert.Equal(State.Fading, t.Title.state);
    }

    [Fact]
    public void Settings_open_from_the_title_by_pad_take_the_keys_and_go_back_to_the_settings_button()
    {
        var t = Start();
        t.RunUntilState(State.Ready);
        t.Host.Step();

        // The pad goes through the same menu: down from start, past sign-out, reaches settings; A opens the
        // screen on top of the title.
        t.Host.QuickTapKey(Key.PadDown);
        t.Host.QuickTapKey(Key.PadStickDown);
        Assert.Same(t.Title.settingsBtn, Focused(t));
        t.Host.QuickTapKey(Key.PadA);
        Assert.True(t.Scene.Settings.IsOpen);
        // The top menu is the one that takes the keys. While it is the settings screen's, the
        // title below must not react.
        Assert.Same(t.Scene.Settings.focus, t.World.Events.TopMenu);
        t.Host.Step();

        // The screen's keys change a setting; the title's focus stays where it was.
        t.Host.QuickTapKey(Key.Down);
        t.Host.QuickTapKey(Key.Left);
        // Settings are stored as text, hence the comparison with "0.9" and not with a number.
        Assert.Equal("0.9", t.World.Settings.GetString(Game.Menus.PlayerSettings.EffectsVolume));
        Assert.Same(t.Title.settingsBtn, Focused(t));

        t.Host.QuickTapKey(Key.PadB);
        Assert.False(t.Scene.Settings.IsOpen);
        // Moving up to sign-out shows that the keys belong to the title again once the settings
        // have closed.
        t.Host.QuickTapKey(Key.PadUp);
        Assert.Same(t.Title.logoutBtn, Focused(t));
        Assert.Equal(State.Ready, t.Title.state);
    }

    [Fact]
    public void The_country_list_opens_with_a_click_chooses_with_a_click_and_closes_beside_it()
    {
        var t = Start();
        t.RunUntilState(State.Ready);

        t.Host.Click(t.Title.countryDropdown!.GameObject);
        Assert.True(t.Scene.CountryList.IsOpen);
        // The place in the list is the country number, so option 3 must give country 3.
        t.Host.Click(t.Scene.CountryList.options[3]);
        Assert.False(t.Scene.CountryList.IsOpen);
        Assert.Equal(3, t.Proxy.userCountry);

        t.Host.Click(t.Title.countryDropdown.GameObject);
        // A point away from the list. The click closes it and must leave the country chosen
        // before.
        t.Host.Click(new Vector2(10f, 10f));
        Assert.False(t.Scene.CountryList.IsOpen);
        Assert.Equal(3, t.Proxy.userCountry);
    }

    [Fact]
    public void The_self_playing_mode_signs_in_as_a_guest_and_starts()
    {
        // Without a last login the title would normally wait for a choice, and this test presses
        // nothing, so reaching play proves that the mode picks guest and start by itself.
        var t = Start(c => c.SilentAnswers[0] = new AccountError(AccountErrorCodes.NoLastLogin, "none"), [new("Debug:Autoplay", "true")]);
        t.Host.RunUntil(() => GamePlay._instance != null, 8f, "The play scene");

        Assert.Equal(["guest"], _client.ProviderLogins);
        Assert.Equal("user-guest", CorvaneProxy.userId);
    }
}
