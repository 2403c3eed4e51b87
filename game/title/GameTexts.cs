using System.Globalization;

namespace StreetHoldout.Game.Title;

/// <summary>
/// The texts of the play scene in English, Korean and Japanese, each under a key. Labels built from them follow the
/// language through <see cref="LocalizedText"/>; controllers that write a text themselves take the current
/// language's string, with "{0}" standing for the number or control it shows. The English strings of the wave
/// banner, the combo count, the skill-mode start and the game-over count are the game's own fixed texts.
/// </summary>
public static class GameTexts
{
    private static readonly List<KeyValuePair<string, LocalizedTextSetup>> _all = new();

    // Between the title and play, while content is still being made.
    public static readonly LocalizedTextSetup Loading = Add(nameof(Loading), "LOADING", "불러오는 중", "読み込み中");

    // The play screen.
    public static readonly LocalizedTextSetup Skill = Add(nameof(Skill), "SKILL", "스킬", "スキル");
    public static readonly LocalizedTextSetup Wave = Add(nameof(Wave), "WAVE {0}", "웨이브 {0}", "ウェーブ {0}");
    public static readonly LocalizedTextSetup Combo = Add(nameof(Combo), "{0}COMBO", "{0}콤보", "{0}コンボ");
    public static readonly LocalizedTextSetup SkillStart = Add(nameof(SkillStart), "SKILL START", "스킬 발동", "スキル発動");
    public static readonly LocalizedTextSetup CalmDown = Add(nameof(CalmDown), "{0} OR CLICK TO CALM DOWN!", "{0} 키나 클릭으로 진정하세요!", "{0}キーかクリックで落ち着こう！");

    // The first-play hints beside the controls ("{0}" is the bound key or pad button).
    public static readonly LocalizedTextSetup HintFire = Add(nameof(HintFire), "FIRE: {0}", "발사: {0}", "発射：{0}");
    public static readonly LocalizedTextSetup HintTurn = Add(nameof(HintTurn), "TURN: {0}", "돌아서기: {0}", "振り向く：{0}");
    public static readonly LocalizedTextSetup HintReload = Add(nameof(HintReload), "RELOAD: {0}", "재장전: {0}", "リロード：{0}");

    // The bosses, by their template names.
    public static readonly LocalizedTextSetup BossBrute = Add(nameof(BossBrute), "THE BRUTE", "괴력의 거한", "怪力の巨漢");
    public static readonly LocalizedTextSetup BossAbomination = Add(nameof(BossAbomination), "THE ABOMINATION", "살덩이 괴물", "肉塊の怪物");
    public static readonly LocalizedTextSetup BossUnknown = Add(nameof(BossUnknown), "THE BOSS", "보스", "ボス");

    // The upgrade offer.
    public static readonly LocalizedTextSetup ChooseUpgrade = Add(nameof(ChooseUpgrade), "CHOOSE AN UPGRADE", "업그레이드를 고르세요", "アップグレードを選べ");
    public static readonly LocalizedTextSetup TakeBoth = Add(nameof(TakeBoth), "WATCH A VIDEO: TAKE BOTH", "영상 보고 둘 다 받기", "動画を見て両方もらう");

    // What became of a rewarded video that gave nothing.
    public static readonly LocalizedTextSetup VideoFailed = Add(nameof(VideoFailed), "The video could not be shown: no reward", "영상을 보여 드릴 수 없었습니다: 보상 없음", "動画を再生できませんでした：報酬なし");
    public static readonly LocalizedTextSetup VideoSkipped = Add(nameof(VideoSkipped), "Video skipped: no reward", "영상을 건너뛰었습니다: 보상 없음", "動画をスキップしました：報酬なし");
    public static readonly LocalizedTextSetup NewGameFollows = Add(nameof(NewGameFollows), "A new game starts from wave 1.", "1웨이브부터 새 게임을 시작합니다.", "ウェーブ1から新しいゲームを始めます。");

    // The game-over screen.
    public static readonly LocalizedTextSetup GameOver = Add(nameof(GameOver), "GAME OVER", "게임 오버", "ゲームオーバー");
    public static readonly LocalizedTextSetup KillCount = Add(nameof(KillCount), "KILL COUNT", "처치 수", "撃破数");
    public static readonly LocalizedTextSetup Kills = Add(nameof(Kills), "KILL : {0}", "처치 : {0}", "撃破 : {0}");
    public static readonly LocalizedTextSetup WaveReached = Add(nameof(WaveReached), "WAVE : {0}", "웨이브 : {0}", "ウェーブ : {0}");
    public static readonly LocalizedTextSetup NewBest = Add(nameof(NewBest), "NEW BEST!", "최고 기록!", "自己ベスト！");
    public static readonly LocalizedTextSetup Best = Add(nameof(Best), "BEST {0}", "최고 {0}", "ベスト {0}");
    public static readonly LocalizedTextSetup Restart = Add(nameof(Restart), "RESTART", "다시 시작", "リスタート");
    public static readonly LocalizedTextSetup VideoContinue = Add(nameof(VideoContinue), "VIDEO:\nCONTINUE", "영상 보고\n이어하기", "動画で\nコンティニュー");

    // The board beside the game-over panel.
    public static readonly LocalizedTextSetup Board = Add(nameof(Board), "LEADERBOARD", "리더보드", "リーダーボード");
    public static readonly LocalizedTextSetup BoardLoading = Add(nameof(BoardLoading), "Loading the board…", "순위를 불러오는 중…", "ランキングを読み込み中…");
    public static readonly LocalizedTextSetup BoardUnreachable = Add(nameof(BoardUnreachable), "The board could not be reached", "순위 서버에 연결할 수 없습니다", "ランキングに接続できません");
    public static readonly LocalizedTextSetup BoardOffline = Add(nameof(BoardOffline), "Playing offline: no score is sent", "오프라인 플레이: 점수가 전송되지 않습니다", "オフラインプレイ：スコアは送信されません");
    public static readonly LocalizedTextSetup BoardPage = Add(nameof(BoardPage), "FULL BOARD", "전체 순위", "全ランキング");
    public static readonly LocalizedTextSetup BoardChecking = Add(nameof(BoardChecking), "Checking your run…", "플레이 기록 확인 중…", "プレイ記録を確認中…");
    public static readonly LocalizedTextSetup BoardNotVerified = Add(nameof(BoardNotVerified), "This score could not be verified", "이 점수는 확인되지 않았습니다", "このスコアは確認できませんでした");

    // The rewarded video.
    public static readonly LocalizedTextSetup RewardIn = Add(nameof(RewardIn), "Reward in {0}", "{0}초 후 보상", "報酬まであと{0}秒");
    public static readonly LocalizedTextSetup SkipVideo = Add(nameof(SkipVideo), "SKIP ▶", "건너뛰기 ▶", "スキップ ▶");
    public static readonly LocalizedTextSetup AdSlogan = Add(nameof(AdSlogan), "BRAWN BEANS: canned courage for the long night.", "브론 빈즈: 긴 밤을 버티는 통조림 용기.", "ブローン・ビーンズ：長い夜を越える缶詰の勇気。");

    /// <summary>Every text with its key, in the order they are declared.</summary>
    public static IReadOnlyList<KeyValuePair<string, LocalizedTextSetup>> All => _all;

    /// <summary>The language the game shows now: the app-wide object's, or English before there is one.</summary>
    public static GlobalGameData.Language Language => GlobalGameData._instance?.language ?? GlobalGameData.Language.ENGLISH;

    /// <summary>A text in the current language.</summary>
    public static string Of(LocalizedTextSetup text) => text.For(Language);

    /// <summary>A text in the current language with its "{0}" filled in.</summary>
    public static string Of(LocalizedTextSetup text, string value) =>
        string.Format(CultureInfo.InvariantCulture, text.For(Language), value);

    /// <summary>A text in the current language with its "{0}" filled in by a whole number.</summary>
    public static string Of(LocalizedTextSetup text, int value) => Of(text, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>A boss's name by the name of its template.</summary>
    public static LocalizedTextSetup BossName(string templateName) => templateName switch
    {
        "BossBrute" => BossBrute,
        "BossAbomination" => BossAbomination,
        _ => BossUnknown,
    };

    private static LocalizedTextSetup Add(string key, string english, string korean, string japanese)
    {
        var text = new LocalizedTextSetup { englishText = english, koreanText = korean, japanesText = japanese };
        _all.Add(new KeyValuePair<string, LocalizedTextSetup>(key, text));
        return text;
    }
}
