/*
 * Keeps menu wording as tuples of three strings, so that a screen picks one language at the moment
 * it shows a text. ControlsScreen, for example, passes an entry to SettingsScreen.Text on each
 * refresh. ActionName does the same job for input actions through a switch; an action without its
 * own case gets its enum name in capitals for all three languages, so a new action still has a
 * label but needs a case to be translated. All three elements are strings, so the compiler does
 * not catch translations put in the wrong order.
 */
namespace StreetHoldout.Game.Menus;

/// <summary>The menus' texts in English, Korean and Japanese.</summary>
public static class MenuTexts
{
    /// <summary>
    /// The Korean and Japanese words are the same as those ActionName gives for InputAction.Pause,
    /// while the English differs (PAUSED here, PAUSE there). A change of wording should consider
    /// both places.
    /// </summary>
    public static readonly (string English, string Korean, string Japanese) Paused = ("PAUSED", "일시 정지", "ポーズ");
    public static readonly (string English, string Korean, string Japanese) Resume = ("RESUME", "계속하기", "再開");
    public static readonly (string English, string Korean, string Japanese) Settings = ("SETTINGS", "설정", "設定");
    public static readonly (string English, string Korean, string Japanese) Restart = ("RESTART", "다시 시작", "リスタート");
    public static readonly (string English, string Korean, string Japanese) QuitToTitle = ("QUIT TO TITLE", "타이틀로", "タイトルへ");
    public static readonly (string English, string Korean, string Japanese) Yes = ("YES", "예", "はい");
    public static readonly (string English, string Korean, string Japanese) No = ("NO", "아니요", "いいえ");
    public static readonly (string English, string Korean, string Japanese) Back = ("BACK", "뒤로", "戻る");
    public static readonly (string English, string Korean, string Japanese) Controls = ("CONTROLS", "조작 설정", "操作設定");
    public static readonly (string English, string Korean, string Japanese) MusicVolume = ("MUSIC VOLUME", "음악 음량", "音楽の音量");
    public static readonly (string English, string Korean, string Japanese) EffectsVolume = ("EFFECTS VOLUME", "효과음 음량", "効果音の音量");
    public static readonly (string English, string Korean, string Japanese) DisplayMode = ("DISPLAY MODE", "화면 모드", "画面モード");
    public static readonly (string English, string Korean, string Japanese) WindowSize = ("WINDOW SIZE", "창 크기", "ウィンドウサイズ");
    public static readonly (string English, string Korean, string Japanese) VSync = ("V-SYNC", "수직 동기화", "垂直同期");
    public static readonly (string English, string Korean, string Japanese) ScreenShake = ("SCREEN SHAKE", "화면 흔들림", "画面の揺れ");
    public static readonly (string English, string Korean, string Japanese) Flashes = ("FLASHES AND COLOUR FRINGES", "번쩍임과 색 번짐", "フラッシュと色にじみ");
    public static readonly (string English, string Korean, string Japanese) ShowFps = ("SHOW FRAME RATE", "프레임 속도 표시", "フレームレート表示");
    public static readonly (string English, string Korean, string Japanese) UiScale = ("UI SCALE", "UI 크기", "UIの大きさ");
    public static readonly (string English, string Korean, string Japanese) HoldToCalm = ("HOLD TO CALM DOWN", "길게 눌러 진정", "長押しで落ち着く");
    public static readonly (string English, string Korean, string Japanese) ShowHintsAgain = ("SHOW HINTS AGAIN", "도움말 다시 보기", "ヒントをもう一度表示");
    public static readonly (string English, string Korean, string Japanese) HintsWillShow = ("NEXT GAME", "다음 게임에", "次のゲームで");
    public static readonly (string English, string Korean, string Japanese) On = ("ON", "켜기", "オン");
    public static readonly (string English, string Korean, string Japanese) Off = ("OFF", "끄기", "オフ");
    /// <summary>
    /// Means full strength, the counterpart of Reduced, whose translations say "weaker". It is not
    /// the window mode, which is Fullscreen.
    /// </summary>
    public static readonly (string English, string Korean, string Japanese) Full = ("FULL", "전체", "フル");
    public static readonly (string English, string Korean, string Japanese) Reduced = ("REDUCED", "약하게", "弱め");
    public static readonly (string English, string Korean, string Japanese) Windowed = ("WINDOWED", "창 모드", "ウィンドウ");
    public static readonly (string English, string Korean, string Japanese) Borderless = ("BORDERLESS", "테두리 없음", "ボーダーレス");
    public static readonly (string English, string Korean, string Japanese) Fullscreen = ("FULLSCREEN", "전체 화면", "フルスクリーン");
    public static readonly (string English, string Korean, string Japanese) ResetControls = ("RESET TO DEFAULTS", "기본값으로", "初期設定に戻す");
    /// <summary>
    /// ControlsScreen shows this while it waits for a control. The promise about Esc holds because
    /// its Update skips Bind when Key.Escape is pressed and just ends the wait. The key name is
    /// written into each translation, so changing the cancel key means editing all three.
    /// </summary>
    public static readonly (string English, string Korean, string Japanese) PressNewKey = ("Press the new key or button (Esc: keep the old one)", "새 키나 버튼을 누르세요 (Esc: 그대로 두기)", "新しいキーかボタンを押してください（Esc：そのまま）");
    /// <summary>
    /// ControlsScreen shows this whenever it is not waiting for a control. The key names are fixed
    /// text, not looked up in Input.Bindings, so rebinding an action leaves this line as it is.
    /// Both hints share one string, and the spaces between them are the only separation.
    /// </summary>
    public static readonly (string English, string Korean, string Japanese) ControlsHelp = ("Enter: change   Esc: back", "Enter: 바꾸기   Esc: 뒤로", "Enter：変更   Esc：戻る");
    public static readonly (string English, string Korean, string Japanese) KeyColumn = ("KEY", "키", "キー");
    public static readonly (string English, string Korean, string Japanese) PadColumn = ("PAD", "패드", "パッド");

    /// <summary>The action names of the controls screen.</summary>
    public static (string English, string Korean, string Japanese) ActionName(InputAction action) => action switch
    {
        InputAction.Fire => ("FIRE", "발사", "発射"),
        InputAction.Reload => ("RELOAD", "재장전", "リロード"),
        InputAction.Turn => ("TURN", "돌아서기", "振り向く"),
        InputAction.Skill => ("SKILL", "스킬", "スキル"),
        InputAction.Calm => ("CALM DOWN", "진정하기", "落ち着く"),
        InputAction.Pause => ("PAUSE", "일시 정지", "ポーズ"),
        _ => (action.ToString().ToUpperInvariant(), action.ToString().ToUpperInvariant(), action.ToString().ToUpperInvariant()),
    };
}
