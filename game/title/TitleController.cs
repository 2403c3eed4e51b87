using StreetHoldout.Platform.Services.Accounts;
using StreetHoldout.Platform.Services.Records;
using StreetHoldout.Game.Menus;

namespace StreetHoldout.Game.Title;

/// <summary>
/// The title screen: starts the account proxy, offers the sign-in providers when it asks for one, shows and edits
/// the profile (display name and country, which also sets the language), keeps the profile in "/userInfo.dat",
/// and on start fades out and loads the play scene. Its controls form one menu for the keyboard and the pad; the
/// focus goes where the player is expected next (the first provider, then start).
/// </summary>
public sealed class TitleController : Component
{
    public const string FileName = "/userInfo.dat";
    public const string FadeoutState = "TitleCover@Fadeout";

    /// <summary>Where a chosen provider name goes.</summary>
    public delegate void IdpSelectCallback(string idpName);

    /// <summary>The saved profile: its type and field names are written into the file.</summary>
    public sealed class UserData
    {
        public const string RecordType = "TitleController+UserData";

        public string name = string.Empty;
        public int country;
    }

    public enum TitleState
    {
        Starting,
        Choosing,
        Ready,
        Fading,
    }

    public GameObject? gameStartBtn;
    public GameObject? googleLoginBtn;
    public GameObject? twitterLoginBtn;
    public GameObject? guestLoginBtn;
    public GameObject? UserInfoSetupControls;
    public InputField? nameInputField;
    public Dropdown? countryDropdown;
    public CorvaneProxy corvaneCtrl = CorvaneProxy.GetInstance();
    public IdpSelectCallback? idpSelectCallback;

    /// <summary>The sign-out control (part of the profile controls, hidden while playing offline).</summary>
    public GameObject? logoutBtn;

    /// <summary>The offer to play without the service, shown once the silent login has failed for the network a few times.</summary>
    public GameObject? offlineBtn;

    /// <summary>A line under the title that says what is going on (connecting, sign in, blocked).</summary>
    public LocalizedText? statusText;

    /// <summary>The button that opens the settings screen, and that screen.</summary>
    public GameObject? settingsBtn;

    public SettingsScreen? settings;

    /// <summary>The keyboard's and pad's way through the title's controls.</summary>
    public MenuFocus? menuFocus;

    public TitleState state = TitleState.Starting;

    private bool _offlineOffered;

    public string SavePath => World.Storage.PathOf(FileName);

    public string UserName
    {
        get => corvaneCtrl.userName;
        set => corvaneCtrl.userName = value;
    }

    public int UserCountry
    {
        get => corvaneCtrl.userCountry;
        set
        {
            corvaneCtrl.userCountry = value;
            if (GlobalGameData._instance != null)
            {
                GlobalGameData._instance.language = LanguageOfCountry(value);
            }
        }
    }

    /// <summary>Country 10 plays in Korean, 9 in Japanese, every other country in English.</summary>
    public static GlobalGameData.Language LanguageOfCountry(int country) => country switch
    {
        10 => GlobalGameData.Language.KOREAN,
        9 => GlobalGameData.Language.JAPANES,
        _ => GlobalGameData.Language.ENGLISH,
    };

    protected override void Start()
    {
        corvaneCtrl.Initialize(this);
        showIdpBtns(false);
        showStartBtn(false);
        offlineBtn?.SetActive(false);
        Load();
        ShowStatus();
    }

    /// <summary>The file read at start was there but unreadable (or newer): it is moved aside before it is replaced.</summary>
    private bool _keepAsideBeforeSave;

    /// <summary>
    /// Reads the profile; a missing file gives a new name and country 10, and so does one that cannot be read
    /// (logged). A file of a newer format gives what still reads in it. A file that cannot be read, or that comes
    /// from a newer version, is not lost: the first save moves it aside as "userInfo.dat.bad".
    /// </summary>
    public void Load()
    {
        string? name = null;
        var country = 10;
        var result = RecordFile.Read(SavePath, UserData.RecordType);
        _keepAsideBeforeSave = result.Status is RecordReadStatus.Invalid or RecordReadStatus.Newer;
        if (result.Status is RecordReadStatus.Ok or RecordReadStatus.Newer
            && result.Record!.TryGetString(nameof(UserData.name), out var storedName)
            // A saved country outside the list counts as an unreadable file.
            && result.Record.TryGetInt(nameof(UserData.country), out var storedCountry)
            && storedCountry >= 0 && storedCountry < Countries.Count)
        {
            name = storedName;
            country = storedCountry;
        }
        else if (result.Status != RecordReadStatus.Missing)
        {
            var why = result.Error ?? "it has no name or no country of the list";
            Log.Warning($"The profile file {SavePath} cannot be read ({why}); starting with a new profile.");
        }

        UserName = name ?? "Usr" + World.EffectsRandom.Range(0, 20000).ToString(System.Globalization.CultureInfo.InvariantCulture);
        UserCountry = country;
        if (nameInputField != null)
        {
            nameInputField.Text = UserName;
        }

        countryDropdown?.SetValueWithoutNotify(country);
    }

    /// <summary>Writes the profile anew, atomically; a failure is logged and the game goes on.</summary>
    public void Save()
    {
        try
        {
            if (_keepAsideBeforeSave && System.IO.File.Exists(SavePath))
            {
                Log.Warning($"The profile file {SavePath} was moved aside to {RecordFile.MoveAside(SavePath)}; the profile is saved anew in its place.");
            }

            _keepAsideBeforeSave = false;
            RecordFile.Write(SavePath, new Record(UserData.RecordType).Set(nameof(UserData.name), UserName).Set(nameof(UserData.country), UserCountry));
        }
        catch (Exception e) when (e is System.IO.IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning($"The profile could not be saved to {SavePath}: {e.Message}");
        }
    }

    public void showIDpChoices(IdpSelectCallback callback)
    {
        idpSelectCallback = callback;
        state = TitleState.Choosing;
        showIdpBtns(true);
        // Guest is always offered, and is the quickest way in.
        if (guestLoginBtn?.GetComponent<Button>() is { } guest)
        {
            menuFocus?.Focus(guest);
        }
        ShowStatus();
    }

    public void OnLoginComplete()
    {
        if (state == TitleState.Fading)
        {
            return;
        }

        state = TitleState.Ready;
        showIdpBtns(false);
        offlineBtn?.SetActive(false);
        showStartBtn(true);
        logoutBtn?.SetActive(true);
        FocusStart();
        ShowStatus();
    }

    public void OnSelectIdp(string idpName) => idpSelectCallback?.Invoke(idpName);

    public void OnUserInfoChange()
    {
        if (nameInputField != null)
        {
            UserName = nameInputField.Text;
        }

        if (countryDropdown != null)
        {
            UserCountry = countryDropdown.Value;
        }

        Save();
    }

    public void gameStart()
    {
        if (state == TitleState.Fading)
        {
            return;
        }

        Save();
        showStartBtn(false);
        state = TitleState.Fading;
        statusText?.GameObject.SetActive(false);
        GetComponent<Animator>()?.Play(FadeoutState);
    }

    public void OnLogoutClick()
    {
        corvaneCtrl.Logout(error =>
        {
            if (!AccountError.IsSuccess(error) || GameObject.IsDestroyed || state != TitleState.Ready)
            {
                return;
            }

            showStartBtn(false);
            showIDpChoices(corvaneCtrl.OnIdpSelected);
        });
    }

    /// <summary>Plays without a sign-in: the profile controls and start show, sign-out does not.</summary>
    public void OnPlayOfflineClick()
    {
        if (state is TitleState.Ready or TitleState.Fading)
        {
            return;
        }

        corvaneCtrl.playOffline();
        state = TitleState.Ready;
        showIdpBtns(false);
        offlineBtn?.SetActive(false);
        showStartBtn(true);
        logoutBtn?.SetActive(false);
        FocusStart();
        ShowStatus();
    }

    public void OnCompleteStartSequence()
    {
        GlobalBgmController._instance?.setBgmMode(GlobalBgmController.BgmMode.PLAY);
        World.Scenes.LoadScene("PlayScene");
    }

    /// <summary>Shows the offer to play offline next to whatever the title shows now.</summary>
    public void showOfflineOffer()
    {
        if (state is TitleState.Ready or TitleState.Fading)
        {
            return;
        }

        _offlineOffered = true;
        offlineBtn?.SetActive(true);
        if (state == TitleState.Starting && offlineBtn?.GetComponent<Button>() is { } offline)
        {
            // Nothing else to do yet: the focus waits on the offer.
            menuFocus?.Focus(offline);
        }

        ShowStatus();
    }

    /// <summary>Opens the settings screen over the title; back returns to the settings button.</summary>
    public void OnSettingsClick()
    {
        if (settings == null || state == TitleState.Fading)
        {
            return;
        }

        settings.Open(() =>
        {
            if (settingsBtn?.GetComponent<Button>() is { } button)
            {
                menuFocus?.Focus(button);
            }
        });
    }

    private void FocusStart()
    {
        if (gameStartBtn?.GetComponent<Button>() is { } start)
        {
            menuFocus?.Focus(start);
        }
    }

    private void showIdpBtns(bool bShow)
    {
        var client = corvaneCtrl.Client;
        googleLoginBtn?.SetActive(bShow && client?.IsProviderAvailable("google") == true);
        twitterLoginBtn?.SetActive(bShow && client?.IsProviderAvailable("twitter") == true);
        guestLoginBtn?.SetActive(bShow);
    }

    private void showStartBtn(bool bShow)
    {
        UserInfoSetupControls?.SetActive(bShow);
        gameStartBtn?.SetActive(bShow);
    }

    /// <summary>The status line for the state: connecting while nothing else is known, then what the player can do.</summary>
    private void ShowStatus()
    {
        if (statusText == null)
        {
            return;
        }

        switch (state)
        {
            case TitleState.Starting when _offlineOffered:
                SetStatus("No connection to the game service. Retrying…", "게임 서비스에 연결할 수 없습니다. 다시 시도 중…", "ゲームサービスに接続できません。再試行中…");
                break;
            case TitleState.Starting:
                SetStatus("Connecting…", "연결 중…", "接続中…");
                break;
            case TitleState.Choosing when _offlineOffered:
                SetStatus("No connection. Sign in again or play offline.", "연결할 수 없습니다. 다시 로그인하거나 오프라인으로 플레이하세요.", "接続できません。もう一度ログインするか、オフラインでプレイしてください。");
                break;
            case TitleState.Choosing:
                SetStatus("Sign in to play", "로그인하고 플레이하세요", "ログインしてプレイ");
                break;
            case TitleState.Ready when corvaneCtrl.offline:
                SetStatus("Playing offline: your best is kept on this machine.", "오프라인 플레이: 최고 기록은 이 기기에 저장됩니다.", "オフラインプレイ：ベスト記録はこの端末に保存されます。");
                break;
            default:
                SetStatus(string.Empty, string.Empty, string.Empty);
                break;
        }
    }

    /// <summary>Tells the title that the account service gave up for good (a blocked account, a failed start-up).</summary>
    public void showFailure(bool banned)
    {
        if (banned)
        {
            SetStatus("This account cannot be used.", "이 계정은 사용할 수 없습니다.", "このアカウントは使用できません。");
        }
        else
        {
            SetStatus("The game service cannot be used right now.", "지금은 게임 서비스를 사용할 수 없습니다.", "現在ゲームサービスを利用できません。");
        }
    }

    private void SetStatus(string english, string korean, string japanese)
    {
        if (statusText == null)
        {
            return;
        }

        statusText.englishText = english;
        statusText.koreanText = korean;
        statusText.japanesText = japanese;
    }
}
