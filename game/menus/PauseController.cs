using StreetHoldout.Platform.Services.Ads;
using StreetHoldout.Game.Results;

namespace StreetHoldout.Game.Menus;

/// <summary>
/// Pauses play and runs the pause menu. It lives in the pause layer, so it keeps running while the world stands
/// still. The pause key (Escape, P, Start) or the window losing focus pauses; the game then stays paused until
/// the player resumes from the menu (or with the pause or back key). Restart and Quit to title ask first, since
/// the game in progress would be lost.
/// </summary>
public sealed class PauseController : Component
{
    public GameObject? menu;
    public GameObject? confirm;
    public Label? confirmText;
    public MenuFocus? confirmFocus;
    public AudioClip? openSfx;
    public AudioClip? clickSfx;
    public string playScene = "PlayScene";
    public string titleScene = "TitleScene";
    public SettingsScreen? settings;

    /// <summary>The menu's quit button, shown only when there is a title to go back to.</summary>
    public GameObject? quitButton;

    public RectTransform? panel;

    private Action? _confirmed;
    private AudioSource? _audio;

    public bool IsOpen => menu != null && menu.ActiveSelf;

    protected override void Start()
    {
        _audio = GetComponent<AudioSource>();
        var canQuit = World.Scenes.IsRegistered(titleScene);
        quitButton?.SetActive(canQuit);
        if (!canQuit && panel != null)
        {
            // Without the quit button the panel closes up under the last button.
            panel.SizeDelta = new Vector2(panel.SizeDelta.X, panel.SizeDelta.Y - 90f);
        }
    }

    protected override void Update()
    {
        if (World.IsPaused || World.PauseWanted)
        {
            return;
        }

        if (Input.GetActionDown(InputAction.Pause) || !Input.HasFocus)
        {
            Open();
        }
    }

    public void Open()
    {
        World.Pause();
        confirm?.SetActive(false);
        menu?.SetActive(true);
        _audio?.PlayOneShot(openSfx);
    }

    public void Resume()
    {
        if (!IsOpen)
        {
            return;
        }

        _audio?.PlayOneShot(clickSfx);
        confirm?.SetActive(false);
        menu?.SetActive(false);
        World.Resume();
    }

    public void OpenSettings()
    {
        if (settings == null)
        {
            return;
        }

        _audio?.PlayOneShot(clickSfx);
        menu?.SetActive(false);
        settings.Open(() => menu?.SetActive(true));
    }

    public void AskRestart() => Ask(ConfirmTexts.Restart, Restart);

    public void AskQuit() => Ask(ConfirmTexts.Quit, Quit);

    public void Confirm()
    {
        var action = _confirmed;
        _confirmed = null;
        confirm?.SetActive(false);
        action?.Invoke();
    }

    public void CancelConfirm()
    {
        _confirmed = null;
        _audio?.PlayOneShot(clickSfx);
        confirm?.SetActive(false);
    }

    /// <summary>A new game from the first wave: the play scene is built anew, and the one continue per game is back.</summary>
    private void Restart() => Leave(World.Scenes.ActiveScene ?? playScene);

    private void Quit() => Leave(titleScene);

    private void Leave(string scene)
    {
        _audio?.PlayOneShot(clickSfx);
        World.Services.Find<IRewardedVideoService>()?.Cancel();
        GameOverCoverController.adChanceUsed = false;
        menu?.SetActive(false);
        World.Resume();
        World.Scenes.LoadScene(scene);
    }

    private void Ask((string English, string Korean, string Japanese) question, Action then)
    {
        _audio?.PlayOneShot(clickSfx);
        _confirmed = then;
        if (confirmText != null)
        {
            var language = Title.GlobalGameData._instance?.language ?? Title.GlobalGameData.Language.ENGLISH;
            confirmText.Text = Title.GlobalGameData.Select(language, question.Korean, question.English, question.Japanese);
            confirmText.Font = Title.GlobalGameData._instance?.CurrentFont ?? confirmText.Font;
        }

        confirm?.SetActive(true);
        // "No" has the focus, so a second press of confirm does not throw the game away by accident.
        confirmFocus?.Focus(1);
    }
}

/// <summary>The questions the pause menu asks before progress is lost.</summary>
public static class ConfirmTexts
{
    public static readonly (string English, string Korean, string Japanese) Restart =
        ("Restart from wave 1?\nThis game's progress will be lost.", "1웨이브부터 다시 시작할까요?\n이번 게임의 진행이 사라집니다.", "ウェーブ1からやり直しますか？\nこのゲームの進行は失われます。");

    public static readonly (string English, string Korean, string Japanese) Quit =
        ("Quit to the title?\nThis game's progress will be lost.", "타이틀로 나갈까요?\n이번 게임의 진행이 사라집니다.", "タイトルに戻りますか？\nこのゲームの進行は失われます。");
}
