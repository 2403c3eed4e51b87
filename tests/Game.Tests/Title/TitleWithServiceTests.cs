/*
 * Plays whole starts of the game against a running account service, so that sign-in, stored
 * credentials, bans and the browser login are tested together. Each test gets its own service and
 * data folder, and a second call of Start stands for the player's next launch on the same folder.
 * The user id is static and shared by these starts, so a test copies it before launching again.
 * Waiting is done by stepping the host until a state or log line appears, because the service
 * answers in its own time.
 */
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Threading.Tasks;
using StreetHoldout.Game.Core;
using StreetHoldout.Game.Tests.Support;
using StreetHoldout.Game.Title;
using StreetHoldout.Platform.Services.Accounts;
using State = StreetHoldout.Game.Title.TitleController.TitleState;

namespace StreetHoldout.Game.Tests.Title;

/// <summary>The title with the real account client and the real service in-process, over several starts.</summary>
public sealed class TitleWithServiceTests : IAsyncLifetime
{
    private readonly string _folder = TitleHarness.NewDataFolder();
    /// <summary>
    /// Titles stay open until the test ends, so the first start is still there to compare with when
    /// the next one runs.
    /// </summary>
    private readonly List<TitleHarness> _starts = new();
    private AccountService _service = null!;

    public async Task InitializeAsync() => _service = await AccountService.StartAsync();

    public async Task DisposeAsync()
    {
        // The games are closed before the service they talk to, and the folder goes last, when
        // neither is in use.
        foreach (var t in _starts)
        {
            t.Dispose();
        }

        await _service.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>A start of the game on the same data folder, as the desktop makes its account client.</summary>
    private TitleHarness Start(Uri? service = null, IBrowserLauncher? browser = null, KeyValuePair<string, string>[]? settings = null)
    {
        var t = TitleHarness.Start(
            w =>
            {
                // The browser has to be registered before the client is made from the world's
                // settings and services. Without one, the world keeps what it has.
                if (browser != null)
                {
                    w.Services.Set(browser);
                }

                return ServiceAccountClient.FromSettings(w);
            },
            settings,
            _folder,
            service ?? _service.BaseAddress);
        _starts.Add(t);
        return t;
    }

    /// <summary>
    /// Fails with the name of the state when the title has not reached it within the limit of 15.
    /// </summary>
    private static void Wait(TitleHarness t, State state) => t.Host.StepUntil(() => t.Title.state == state, 15, "Title state " + state);

    [Fact]
    public void A_guest_signs_in_and_the_next_start_signs_in_silently_with_the_saved_profile()
    {
        var first = Start();
        Wait(first, State.Choosing);
        first.Host.Click(first.Title.guestLoginBtn!);
        Wait(first, State.Ready);
        // Copied now, because the next start changes the static value.
        var userId = CorvaneProxy.userId;
        Assert.NotNull(userId);
        Assert.Equal(userId, first.World.Services.Get<IAccessTokenSource>().UserId);
        // Changing the country saves the profile, which is how the 9 reaches the next start.
        first.Title.countryDropdown!.Value = 9;

        var next = Start();
        Wait(next, State.Ready);
        Assert.Equal(userId, CorvaneProxy.userId);
        Assert.Equal(9, next.Proxy.userCountry);
        Assert.Equal(GlobalGameData.Language.JAPANES, GlobalGameData._instance!.language);
        Assert.Equal(first.Proxy.userName, next.Proxy.userName);
    }

    [Fact]
    public void After_logout_the_next_start_offers_the_providers_and_guest_is_the_same_account()
    {
        var first = Start();
        Wait(first, State.Choosing);
        first.Host.Click(first.Title.guestLoginBtn!);
        Wait(first, State.Ready);
        var userId = CorvaneProxy.userId;
        first.Host.Click(first.Title.logoutBtn!);
        Wait(first, State.Choosing);

        var next = Start();
        Wait(next, State.Choosing);
        // The earlier id must be gone after a new start that has not signed in, so the equal id
        // below can come only from the new guest login.
        Assert.Null(CorvaneProxy.userId);
        next.Host.Click(next.Title.guestLoginBtn!);
        Wait(next, State.Ready);
        Assert.Equal(userId, CorvaneProxy.userId);
    }

    [Fact]
    public async Task A_banned_player_is_kept_on_the_title_without_choices()
    {
        var first = Start();
        Wait(first, State.Choosing);
        first.Host.Click(first.Title.guestLoginBtn!);
        Wait(first, State.Ready);
        // The ban comes after a successful sign-in, so the next start still has a login to try
        // silently and meets the ban there.
        await _service.SetBannedAsync(CorvaneProxy.userId!, true);

        var next = Start();
        // A ban leaves the title in Starting, where it already was, so there is no state to wait
        // for and the log line serves instead.
        next.Host.StepUntil(() => next.Host.LogLines.Contains("Login failed. error is AccountError(code=7"), 15);
        next.Host.RunFor(2f);

        Assert.Equal(State.Starting, next.Title.state);
        Assert.False(next.Shown(next.Title.guestLoginBtn));
        Assert.False(next.Shown(next.Title.gameStartBtn));
        Assert.Equal("This account cannot be used.", next.Title.statusText!.englishText);
    }

    [Fact]
    public void With_the_service_stopped_the_title_shows_it_is_connecting_and_the_game_can_be_played_offline()
    {
        int port;
        // Port 0 lets the system pick a free port. The listener closes at the end of the block,
        // which leaves an address where nothing answers.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }

        var t = Start(new Uri($"http://127.0.0.1:{port}"));
        Assert.Equal("연결 중…", t.Scene.Status.Text);
        t.Host.StepUntil(() => t.Shown(t.Title.offlineBtn), 15, "The offline offer");
        Assert.Equal(State.Starting, t.Title.state);
        Assert.False(t.Shown(t.Title.gameStartBtn));

        t.Host.Click(t.Title.offlineBtn!);
        Assert.True(t.Proxy.offline);
        Assert.Null(CorvaneProxy.userId);
        t.Host.Click(t.Title.gameStartBtn!);
        t.Host.StepUntil(() => GamePlay._instance != null, 15, "The play scene");
        // Play runs on for a while to show that it does not fall back to the title without a
        // service.
        t.Host.RunFor(1f);
        Assert.Equal("PlayScene", t.World.Scenes.ActiveScene);
    }

    [Fact]
    public async Task A_configured_provider_gets_its_button_and_signs_in_through_the_browser()
    {
        await using var idp = await StandInIdentityProvider.StartAsync();
        // The service learns of its providers when it starts, so the one made for the test is
        // replaced before the title is built. DisposeAsync later closes the new one.
        await _service.DisposeAsync();
        _service = await AccountService.StartAsync(idp);
        var browser = new ApprovingBrowser();

        var t = Start(browser: browser, settings: idp.GameSettings());
        Wait(t, State.Choosing);
        Assert.True(t.Shown(t.Title.googleLoginBtn));
        // The settings name google alone, so twitter must stay hidden.
        Assert.False(t.Shown(t.Title.twitterLoginBtn));
        t.Host.Click(t.Title.googleLoginBtn!);
        Wait(t, State.Ready);

        // The sign-in must open exactly one page in the browser.
        Assert.Single(browser.Opened);
        Assert.NotNull(CorvaneProxy.userId);
    }
}
