/*
 * Runs the title against a scripted account client and checks what each answer to initialising,
 * silent login, provider login and logout does to the buttons, the state, the log and the user id.
 * Start lets a test set the answers before the title begins, since the first calls are made
 * without any input. The codes fall into groups: network errors are retried or bring an offline
 * offer, a ban ends sign-in without choices, and other silent login errors lead to the providers.
 * The retry timing is tested twice, on the running title and on the delay function alone.
 */
using StreetHoldout.Game.Tests.Support;
using StreetHoldout.Game.Title;
using StreetHoldout.Platform.Services.Accounts;
using State = StreetHoldout.Game.Title.TitleController.TitleState;

namespace StreetHoldout.Game.Tests.Title;

/// <summary>How the title and the account proxy answer each outcome of the account service.</summary>
public sealed class TitleSignInTests : IDisposable
{
    /// <summary>
    /// Assigned inside the callback that Start hands to the harness, so it is null until Start has
    /// been called.
    /// </summary>
    private ScriptedAccountClient _client = null!;
    private TitleHarness? _title;

    public void Dispose() => _title?.Dispose();

    /// <summary>
    /// Unlike a script that sets slot 0 to null, no script at all leaves the client's own silent
    /// answer, which ends in Choosing.
    /// </summary>
    private TitleHarness Start(Action<ScriptedAccountClient>? script = null, IEnumerable<KeyValuePair<string, string>>? settings = null)
    {
        _title = TitleHarness.Start(w =>
        {
            _client = new ScriptedAccountClient(w);
            script?.Invoke(_client);
            return _client;
        }, settings);
        return _title;
    }

    /// <summary>
    /// The message repeats the number because later checks look for "code " and the number in the
    /// log and in the collected entries.
    /// </summary>
    private static AccountError Error(int code) => new(code, "code " + code);

    /// <summary>
    /// Three codes that are neither network errors nor a ban must all end the same way, including
    /// 40001, which is given as a bare number.
    /// </summary>
    [Theory]
    [InlineData(AccountErrorCodes.NoLastLogin)]
    [InlineData(40001)]
    [InlineData(AccountErrorCodes.BadReply)]
    public void A_silent_login_failing_with_another_code_offers_the_providers_that_are_available(int code)
    {
        var t = Start(c => c.SilentAnswers[0] = Error(code));
        t.RunUntilState(State.Choosing);

        Assert.True(t.Shown(t.Title.guestLoginBtn));
        Assert.False(t.Shown(t.Title.googleLoginBtn));
        Assert.False(t.Shown(t.Title.twitterLoginBtn));
        Assert.False(t.Shown(t.Title.gameStartBtn));
        Assert.True(t.Host.LogLines.Contains("Initialization succeeded."));
        Assert.True(t.Host.LogLines.Contains($"Login failed. error is AccountError(code={code}"));
    }

    [Fact]
    public void Configured_providers_get_their_buttons()
    {
        // Guest is offered without being added here; google and twitter show only when the client
        // lists them as available.
        var t = Start(c => c.Available.UnionWith(["google", "twitter"]));
        t.RunUntilState(State.Choosing);

        Assert.True(t.Shown(t.Title.googleLoginBtn));
        Assert.True(t.Shown(t.Title.twitterLoginBtn));
        Assert.True(t.Shown(t.Title.guestLoginBtn));
    }

    /// <summary>
    /// The comparison is exact, upper and lower case included: "guest" starts a login, while
    /// "GUEST", an unknown name and an empty one do not.
    /// </summary>
    [Theory]
    [InlineData("guest", true)]
    [InlineData("google", true)]
    [InlineData("twitter", true)]
    [InlineData("Google", false)]
    [InlineData("GUEST", false)]
    [InlineData("facebook", false)]
    [InlineData("", false)]
    public void Only_the_exact_provider_names_start_a_login(string name, bool starts)
    {
        var t = Start();
        t.RunUntilState(State.Choosing);

        t.Title.OnSelectIdp(name);
        t.Host.Step(2);

        Assert.Equal(starts ? [name] : [], _client.ProviderLogins);
        // The log line is expected for refused names too, so the name is logged whether or not a
        // login follows.
        Assert.True(t.Host.LogLines.Contains("Selected IdP " + name));
        Assert.Equal(starts ? State.Ready : State.Choosing, t.Title.state);
    }

    /// <summary>
    /// The flag marks the network codes. Both groups reach the log collection, but only network
    /// errors add the retry line to the log and bring up the offline button.
    /// </summary>
    [Theory]
    [InlineData(AccountErrorCodes.SocketError, true)]
    [InlineData(AccountErrorCodes.SocketResponseTimeout, true)]
    [InlineData(AccountErrorCodes.BannedMember, false)]
    [InlineData(40104, false)]
    public void A_failed_provider_login_is_sent_to_the_log_collection_and_leaves_the_buttons(int code, bool network)
    {
        var t = Start(c => c.ProviderAnswer = Error(code));
        t.RunUntilState(State.Choosing);

        t.Host.Click(t.Title.guestLoginBtn!);
        t.Host.Step(2);

        Assert.Equal(["OnAuth error code " + code], _client.LogEntries);
        Assert.Equal(network ? 1 : 0, t.Host.LogLines.Count("Retry Login or notify an error message to the user. : code " + code));
        Assert.Equal(State.Choosing, t.Title.state);
        Assert.True(t.Shown(t.Title.guestLoginBtn));
        Assert.Equal(network, t.Shown(t.Title.offlineBtn));
        Assert.Null(CorvaneProxy.userId);

        // No automatic retry: the player picks again.
        t.Host.RunFor(2f);
        Assert.Single(_client.ProviderLogins);
    }

    [Fact]
    public void A_banned_account_stays_on_the_title_without_choices_and_without_retries()
    {
        var t = Start(c => c.SilentAnswers[0] = Error(AccountErrorCodes.BannedMember));
        // Long enough for retries to show: the first four delays would add up to about 0.1 + 0.2 +
        // 0.4 + 0.8 = 1.5 seconds.
        t.Host.RunFor(3f);

        Assert.Equal(State.Starting, t.Title.state);
        Assert.False(t.Shown(t.Title.guestLoginBtn));
        Assert.False(t.Shown(t.Title.gameStartBtn));
        Assert.False(t.Shown(t.Title.offlineBtn));
        Assert.Single(_client.SilentLoginTimes);
        Assert.Equal(1, t.Host.LogLines.Count("Login failed. error is AccountError(code=7"));
    }

    [Fact]
    public void A_failed_initialisation_logs_once_and_never_logs_in_or_offers_start()
    {
        // Initialising comes before the silent login, so an error here must stop the sequence
        // before any login is tried.
        var t = Start(c => c.InitializeAnswer = Error(50301));
        t.Host.RunFor(3f);

        Assert.Equal(1, t.Host.LogLines.Count("Initialization failed. error is AccountError(code=50301"));
        Assert.Empty(_client.SilentLoginTimes);
        Assert.Equal(State.Starting, t.Title.state);
        Assert.False(t.Shown(t.Title.gameStartBtn));
        Assert.False(t.Shown(t.Title.guestLoginBtn));
    }

    [Fact]
    public void A_silent_login_shows_the_profile_and_start_and_keeps_the_user_id()
    {
        var t = Start(c => c.SilentAnswers[0] = null);
        t.RunUntilState(State.Ready);

        Assert.True(t.Shown(t.Title.gameStartBtn));
        Assert.True(t.Shown(t.Title.UserInfoSetupControls));
        Assert.True(t.Shown(t.Title.logoutBtn));
        Assert.False(t.Shown(t.Title.guestLoginBtn));
        // The client gives a different id for each way of signing in, so the id tells which login
        // set it.
        Assert.Equal("user-silent", CorvaneProxy.userId);
        Assert.True(t.Host.LogLines.Contains("Login succeeded."));
    }

    [Fact]
    public void Logout_offers_the_providers_again_and_a_login_from_there_returns_to_the_profile()
    {
        var t = Start(c => c.SilentAnswers[0] = null);
        t.RunUntilState(State.Ready);

        t.Host.Click(t.Title.logoutBtn!);
        t.RunUntilState(State.Choosing);
        Assert.True(t.Shown(t.Title.guestLoginBtn));
        Assert.False(t.Shown(t.Title.gameStartBtn));
        // Logging out does not clear the id; the next successful login replaces it.
        Assert.Equal("user-silent", CorvaneProxy.userId);

        t.Host.Click(t.Title.guestLoginBtn!);
        t.RunUntilState(State.Ready);
        Assert.Equal(["guest"], _client.ProviderLogins);
        Assert.Equal("user-guest", CorvaneProxy.userId);
    }

    [Fact]
    public void A_failed_logout_leaves_the_screen_as_it_was()
    {
        var t = Start(c =>
        {
            c.SilentAnswers[0] = null;
            c.LogoutAnswer = Error(AccountErrorCodes.SocketError);
        });
        t.RunUntilState(State.Ready);

        t.Host.Click(t.Title.logoutBtn!);
        t.Host.Step(3);

        // The request did reach the client, so the unchanged screen comes from the failed answer
        // and not from a click that missed.
        Assert.Equal(1, _client.Logouts);
        Assert.Equal(State.Ready, t.Title.state);
        Assert.True(t.Shown(t.Title.gameStartBtn));
        Assert.False(t.Shown(t.Title.guestLoginBtn));
    }

    [Fact]
    public void Network_failures_retry_from_a_tenth_of_a_second_doubling_to_five_without_end_and_offer_offline_after_three()
    {
        var t = Start(c => c.SilentAnswers[0] = Error(AccountErrorCodes.SocketError));
        // -1 means the offer has not been seen. The condition below runs as the title does and
        // stores the number of tries at the first sight of the offline button.
        var offeredAt = -1;
        t.Host.RunUntil(
            () =>
            {
                if (offeredAt < 0 && t.Shown(t.Title.offlineBtn))
                {
                    offeredAt = _client.SilentLoginTimes.Count;
                }

                // Fourteen tries give thirteen gaps. At about 0.1, 0.2, 0.4, 0.8, 1.6 and 3.2
                // seconds and then 5 each, they need some 41 seconds, well inside the limit of 80.
                return _client.SilentLoginTimes.Count >= 14;
            },
            80f);

        Assert.Equal(3, offeredAt);
        var times = _client.SilentLoginTimes;
        var gaps = new List<double>();
        for (var i = 1; i < times.Count; i++)
        {
            gaps.Add(times[i] - times[i - 1]);
        }

        // Each gap is a frame longer than the delay at most: the answer and the retry each land on a frame.
        const double frame = 1.0 / 60.0;
        // The first delay has no jitter, so only the frame allowance is added: from 0.1 to about
        // 0.133 seconds.
        Assert.InRange(gaps[0], 0.1, 0.1 + (2 * frame) + 1e-6);
        for (var i = 1; i < gaps.Count; i++)
        {
            // For i = 3 the doubled delay is 0.8, so the gap may run from 0.6 to 1.0 plus two
            // frames. From i = 6 on, 6.4 is cut to 5.
            var doubled = Math.Min(5.0, 0.1 * Math.Pow(2, i));
            Assert.InRange(gaps[i], Math.Min(5.0, doubled * 0.75) - 1e-6, Math.Min(5.0, doubled * 1.25) + (2 * frame) + 1e-6);
        }

        // The last gap has no spread left: jitter is applied before the limit, and three quarters
        // of 0.1 × 2^12 is still far above 5.
        Assert.InRange(gaps[^1], 5.0 - 1e-6, 5.0 + (2 * frame) + 1e-6);
        Assert.Equal(State.Starting, t.Title.state);
        // The line is written for each retry, so the first try has none: fourteen tries, thirteen
        // lines.
        Assert.Equal(times.Count - 1, t.Host.LogLines.Count("Retry LoginForLastLoggedInProvider or notify an error message to the user. : code 110"));
    }

    [Fact]
    public void Retry_delays_jitter_within_a_quarter_and_never_pass_five_seconds()
    {
        // A fixed seed gives the same delays on each run.
        var random = new GameRandom(7);
        Assert.Equal(0.1f, CorvaneProxy.RetryDelay(1, random));
        var seen = new HashSet<float>();
        for (var n = 2; n < 200; n++)
        {
            var d = CorvaneProxy.RetryDelay(n, random);
            // The exponent stops at 16 so that the power stays small for large n. The result is
            // the same, since 0.1 × 2^16 is already far over 5. For n = 4 the range is 0.6 to 1.0;
            // from n = 8 on it is exactly 5.
            var doubled = 0.1f * MathF.Pow(2f, Math.Min(n - 1, 16));
            Assert.InRange(d, Math.Min(5f, doubled * 0.75f), Math.Min(5f, doubled * 1.25f));
            seen.Add(d);
        }

        Assert.True(seen.Count > 5, "The delays do not vary.");
    }

    [Fact]
    public void Playing_offline_shows_the_profile_and_start_without_logout_and_keeps_a_known_user_id()
    {
        var t = Start(c =>
        {
            c.SilentAnswers[0] = Error(AccountErrorCodes.SocketResponseTimeout);
            // An id the client still knows from an earlier session, which offline play should take
            // over although no login has succeeded.
            c.KnownUserId = "user-from-last-time";
        });
        t.Host.RunUntil(() => t.Shown(t.Title.offlineBtn), 5f);

        t.Host.Click(t.Title.offlineBtn!);

        Assert.Equal(State.Ready, t.Title.state);
        Assert.True(t.Proxy.offline);
        Assert.Equal("user-from-last-time", CorvaneProxy.userId);
        Assert.True(t.Shown(t.Title.gameStartBtn));
        Assert.False(t.Shown(t.Title.logoutBtn));

        // The silent login goes on trying behind the title.
        var tries = _client.SilentLoginTimes.Count;
        // Six seconds is more than the longest delay of five, so at least one further try must
        // fall inside it.
        t.Host.RunFor(6f);
        Assert.True(_client.SilentLoginTimes.Count > tries);
    }
}
