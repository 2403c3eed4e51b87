using StreetHoldout.Platform.Services.Records;

namespace StreetHoldout.Game.Results;

/// <summary>
/// The personal best: the highest kill count on this machine, kept in "/playerInfo.dat" in the user data folder
/// and drawn on the game-over screen as a bar along which the current count's marker moves toward the best's.
/// </summary>
public sealed class ReachBarController : Component
{
    public const string FileName = "/playerInfo.dat";

    /// <summary>The saved record: its type and field names are written into the file.</summary>
    public sealed class PlayerData
    {
        public const string RecordType = "ReachBarController+PlayerData";

        public int lastHighScore;
    }

    public RectTransform? currentHead;
    public RectTransform? lastHead;
    public GameObject? HighScoreText;
    public int lastHighScore;
    public int currentScore;
    public float currentHeadTargetPosition;
    public float lastHeadTargetPosition;

    private Image? _fill;
    private RectTransform? _rect;

    /// <summary>The best the file is known to hold; for a file that cannot be read, the best this run started from.</summary>
    private int _knownBest;

    /// <summary>The image whose fill shows the progress; the bar's own image unless the scene names another.</summary>
    public Image? fillImage;

    /// <summary>The count shown now, as a number at the bar's start.</summary>
    public Label? scoreText;

    /// <summary>The best, as "BEST" and the number at the bar's end.</summary>
    public Label? bestText;

    private int _shownScore = -1;
    private int _shownBest = -1;
    private Title.GlobalGameData.Language _shownLanguage;

    public string SavePath => World.Storage.PathOf(FileName);

    protected override void Awake() => Load();

    /// <summary>
    /// Reads the best. A missing file gives 1. A file that is there but cannot be read gives 1 too (logged once),
    /// and is kept as it is: it is moved aside only once a larger best has to be saved (see <see cref="Save"/>).
    /// A file of a newer format counts with the best that still reads in it.
    /// </summary>
    public void Load()
    {
        var result = RecordFile.Read(SavePath, PlayerData.RecordType);
        var stored = StoredBest(result);
        if (result.Status == RecordReadStatus.Newer && stored != null)
        {
            Log.Warning($"The personal best file {SavePath} was written by a newer version of the game; its best of {stored} counts, and the file is kept until a larger best is saved.");
        }
        else if (result.Status != RecordReadStatus.Missing && stored == null)
        {
            Log.Warning($"The personal best file {SavePath} cannot be read ({result.Error ?? "it holds no best"}); starting from 1 and keeping the file until a larger best is saved.");
        }

        var best = stored ?? 1;
        _knownBest = best;
        setLastScore(best);
    }

    /// <summary>Offers a new best (the larger one is kept), saves, and resets the shown count.</summary>
    public void setLastScore(int score)
    {
        lastHighScore = Math.Max(score, lastHighScore);
        if (lastHighScore > 0)
        {
            GameObject.SetActive(true);
        }

        Save();
        currentScore = 0;
        HighScoreText?.SetActive(false);
    }

    public void setCurrentScore(int score)
    {
        currentScore = score;
        HighScoreText?.SetActive(lastHighScore >= 1 && score > lastHighScore);
    }

    /// <summary>
    /// Saves the best so that no best is ever lost. The file is read again first, so that a larger best saved by
    /// another copy of the game in the meantime is kept (and taken over). A good file is replaced only when it
    /// holds less (or an older format); a missing one is written. A file that cannot be read, or that comes from
    /// a newer version, is never replaced by a smaller best: only once the best grows past what it held (or, when
    /// nothing in it reads, past the best this run started from) is it moved aside as "playerInfo.dat.bad" and
    /// the new best written in its place. A failure is logged and the game goes on.
    /// </summary>
    public void Save()
    {
        try
        {
            var onDisk = RecordFile.Read(SavePath, PlayerData.RecordType);
            var stored = StoredBest(onDisk);
            if (stored > lastHighScore)
            {
                lastHighScore = stored.Value;
            }

            var replaceable = onDisk.Status == RecordReadStatus.Missing || (onDisk.Status == RecordReadStatus.Ok && stored != null);
            var needed = onDisk.Status switch
            {
                RecordReadStatus.Missing => true,
                RecordReadStatus.Ok when stored != null => lastHighScore > stored || onDisk.Version < RecordFile.CurrentVersion,
                _ => lastHighScore > (stored ?? _knownBest),
            };
            if (!needed)
            {
                return;
            }

            if (!replaceable)
            {
                var aside = RecordFile.MoveAside(SavePath);
                Log.Warning($"The personal best file {SavePath} was moved aside to {aside} ({onDisk.Error ?? "it holds no best"}); the new best of {lastHighScore} is saved in its place.");
            }

            RecordFile.Write(SavePath, new Record(PlayerData.RecordType).Set(nameof(PlayerData.lastHighScore), lastHighScore));
            _knownBest = lastHighScore;
        }
        catch (Exception e) when (e is System.IO.IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The personal best could not be saved to {SavePath}: {e.Message}");
        }
    }

    /// <summary>The best a read file holds, where one can be read from it.</summary>
    private static int? StoredBest(RecordReadResult result) =>
        result.Status is RecordReadStatus.Ok or RecordReadStatus.Newer
        && result.Record!.TryGetInt(nameof(PlayerData.lastHighScore), out var best)
            ? best
            : null;

    protected override void Update()
    {
        if (lastHighScore == 0)
        {
            GameObject.SetActive(false);
            return;
        }

        var rect = _rect ??= GetComponent<RectTransform>();
        var w = rect?.Size.X ?? 0f;
        float b = lastHighScore;
        float c = currentScore;
        float fill;
        if (b < c)
        {
            currentHeadTargetPosition = w;
            lastHeadTargetPosition = w * b / c;
            fill = 1f;
        }
        else
        {
            currentHeadTargetPosition = w * c / b;
            lastHeadTargetPosition = w;
            fill = c / b;
        }

        if (currentHead != null)
        {
            currentHead.AnchoredPosition = new Vector2(currentHeadTargetPosition, 0f);
        }

        if (lastHead != null)
        {
            lastHead.AnchoredPosition = new Vector2(lastHeadTargetPosition, 0f);
        }

        var image = fillImage ?? (_fill ??= GetComponent<Image>());
        if (image != null)
        {
            image.FillAmount = fill;
        }

        ShowNumbers();
    }

    /// <summary>Writes the two numbers when they (or the language) change, not every frame.</summary>
    private void ShowNumbers()
    {
        if (scoreText != null && currentScore != _shownScore)
        {
            _shownScore = currentScore;
            scoreText.Text = currentScore.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        var language = Title.GameTexts.Language;
        if (bestText != null && (lastHighScore != _shownBest || language != _shownLanguage))
        {
            _shownBest = lastHighScore;
            _shownLanguage = language;
            bestText.Text = Title.GameTexts.Of(Title.GameTexts.Best, lastHighScore);
            bestText.Font = Title.GlobalGameData._instance?.CurrentFont ?? bestText.Font;
        }
    }
}
