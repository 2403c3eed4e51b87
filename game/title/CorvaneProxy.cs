using StreetHoldout.Platform.Services.Accounts;

namespace StreetHoldout.Game.Title;

/// <summary>
/// The game's one link to the account service: initialises it, signs the player in (first silently with the
/// provider used last, otherwise with one the player picks on the title screen) and out, and holds the user ID and
/// the profile (display name and country) for the whole process, so they travel from the title into play.
/// </summary>
public sealed class CorvaneProxy
{
    /// <summary>The first retry of a silent login that could not reach the service waits this long; each next one twice as long.</summary>
    public const float FirstRetryDelay = 0.1f;

    /// <summary>The longest wait between two retries.</summary>
    public const float MaxRetryDelay = 5f;

    /// <summary>After this many failed silent logins in a row the title also offers to play offline.</summary>
    public const int TriesBeforeOfflineOffer = 3;

    public TitleController? titleCtrl;
    public static string? userId;
    public string userName = string.Empty;
    public int userCountry;
    public static CorvaneProxy? _instance;

    /// <summary>Playing without a sign-in: the service did not answer and the player chose to play anyway.</summary>
    public bool offline;

    /// <summary>Silent logins that failed for the network in a row; the retry delay follows it.</summary>
    public int failedSilentTries;

    private World? _world;
    private IAccountClient? _client;
    private bool _providerLoginRunning;
    private readonly RetryClock _clock = new();

    public static CorvaneProxy GetInstance() => _instance ??= new CorvaneProxy();

    public static string? getUserId() => userId;

    /// <summary>The account client in use (the world's), once initialised.</summary>
    public IAccountClient? Client => _client;

    /// <summary>Initialises the account service and then logs in; the title screen calls it once when it starts.</summary>
    public void Initialize(TitleController titleCtrl)
    {
        _world = titleCtrl.World;
        var log = _world.Log;
        _client = _world.Services.Find<IAccountClient>();
        this.titleCtrl = titleCtrl;
        failedSilentTries = 0;
        _clock.Cancel();
        if (_client == null)
        {
            log.Info(string.Format(null, "Initialization failed. error is {0}", new AccountError(AccountErrorCodes.NotInitialized, "no account service is installed")));
            return;
        }

        _client.SetDebugMode(false);
        var configuration = new AccountConfiguration { AppId = _world.Settings.GetString("Account:AppId", ServiceAccountClient.DefaultAppId) };
        _client.Initialize(configuration, error =>
        {
            if (AccountError.IsSuccess(error))
            {
                log.Info("Initialization succeeded.");
                tryLogin();
            }
            else
            {
                log.Info(string.Format(null, "Initialization failed. error is {0}", error));
                LiveTitle()?.showFailure(banned: false);
            }
        });
    }

    /// <summary>Signs in silently with the provider used last; network failures retry, others ask the title for a provider.</summary>
    public void tryLogin()
    {
        var client = _client;
        if (client == null)
        {
            return;
        }

        client.LoginForLastLoggedInProvider((result, error) =>
        {
            var log = _world!.Log;
            if (AccountError.IsSuccess(error) && result != null)
            {
                log.Info("Login succeeded.");
                userId = result.member.userId;
                failedSilentTries = 0;
                offline = false;
                LiveTitle()?.OnLoginComplete();
                return;
            }

            log.Info(string.Format(null, "Login failed. error is {0}", error));
            switch (error!.code)
            {
                case AccountErrorCodes.BannedMember:
                    LiveTitle()?.showFailure(banned: true);
                    break;
                case AccountErrorCodes.SocketResponseTimeout:
                case AccountErrorCodes.SocketError:
                    log.Info(string.Format(null, "Retry LoginForLastLoggedInProvider or notify an error message to the user. : {0}", error.message));
                    failedSilentTries++;
                    _clock.Schedule(_world!, RetryDelay(failedSilentTries, _world!.EffectsRandom), tryLogin);
                    if (failedSilentTries == TriesBeforeOfflineOffer)
                    {
                        LiveTitle()?.showOfflineOffer();
                    }

                    break;
                default:
                    LiveTitle()?.showIDpChoices(OnIdpSelected);
                    break;
            }
        });
    }

    /// <summary>
    /// How long to wait before retry number <paramref name="tryNumber"/> (from 1): 0.1 s, then doubling with a jitter
    /// of a quarter either way, never more than 5 s. Many games that lost the service at once so do not knock again
    /// together, and a service that stays away is asked only every few seconds.
    /// </summary>
    public static float RetryDelay(int tryNumber, GameRandom random)
    {
        if (tryNumber <= 1)
        {
            return FirstRetryDelay;
        }

        var doubled = FirstRetryDelay * MathF.Pow(2f, Math.Min(tryNumber - 1, 16));
        return Math.Min(MaxRetryDelay, doubled * random.Range(0.75f, 1.25f));
    }

    /// <summary>The provider handler: a title-screen button's name starts a login with that provider.</summary>
    public void OnIdpSelected(string idpName)
    {
        var log = _world?.Log;
        log?.Info("Selected IdP " + idpName);
        if (string.IsNullOrEmpty(idpName) || _client == null)
        {
            return;
        }

        if (idpName is not ("twitter" or "google" or "guest"))
        {
            return;
        }

        // One sign-in at a time: a second press while the browser or the service is busy would make a second account.
        if (_providerLoginRunning)
        {
            return;
        }

        _providerLoginRunning = true;
        _client.Login(idpName, OnAuth);
    }

    /// <summary>The end of a login with a chosen provider.</summary>
    public void OnAuth(LoginResult? authToken, AccountError? error)
    {
        _providerLoginRunning = false;
        if (AccountError.IsSuccess(error) && authToken != null)
        {
            userId = authToken.member.userId;
            offline = false;
            _clock.Cancel();
            LiveTitle()?.OnLoginComplete();
            return;
        }

        _client?.SendErrorLog(string.Format(null, "OnAuth error {0}", error?.message));
        if (error?.code is AccountErrorCodes.SocketResponseTimeout or AccountErrorCodes.SocketError)
        {
            _world?.Log.Info(string.Format(null, "Retry Login or notify an error message to the user. : {0}", error.message));
            LiveTitle()?.showOfflineOffer();
        }
    }

    /// <summary>Signs out; the callback gets the service's error value (absent or code 0 is success). The user ID stays.</summary>
    public void Logout(Action<AccountError?> callback)
    {
        if (_client == null)
        {
            callback(new AccountError(AccountErrorCodes.NotInitialized, "no account service is installed"));
            return;
        }

        _client.Logout(callback);
    }

    /// <summary>
    /// Plays on without a sign-in. Where an earlier sign-in left its user ID on this machine the game keeps it, so
    /// scores can wait for the service under it; the silent login keeps retrying in the background.
    /// </summary>
    public void playOffline()
    {
        offline = true;
        userId ??= _client?.KnownUserId;
    }

    /// <summary>The title controller while its scene lives; a login that ends after the title is gone only keeps its user ID.</summary>
    private TitleController? LiveTitle() => titleCtrl != null && !titleCtrl.GameObject.IsDestroyed ? titleCtrl : null;

    /// <summary>One pending delayed call, run from the world's frame; it outlives scene loads as the proxy does.</summary>
    private sealed class RetryClock : IFrameService
    {
        private World? _world;
        private float _left;
        private Action? _action;

        public void Schedule(World world, float seconds, Action action)
        {
            if (_world != world)
            {
                _world?.RemoveFrameService(this);
                _world = world;
                world.AddFrameService(this);
            }

            _left = seconds;
            _action = action;
        }

        public void Cancel() => _action = null;

        public void OnFrame(World world)
        {
            if (_action == null)
            {
                return;
            }

            // Frame services run before the frame's time is set; the fixed step is what the last frame took.
            _left -= world.Time.DeltaTime > 0f ? world.Time.DeltaTime : 1f / 60f;
            if (_left > 1e-4f)
            {
                return;
            }

            var action = _action;
            _action = null;
            action();
        }
    }
}
