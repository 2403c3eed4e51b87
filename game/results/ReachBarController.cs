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

    /// <summary>The image whose fill shows the progress; the bar's own image unless the scene names another.</summary>
    public Image? fillImage;

    public string SavePath => World.Storage.PathOf(FileName);

    protected override void Awake() => Load();

    /// <summary>Reads the best; a missing file gives 1, and so does a file that cannot be read (logged).</summary>
    public void Load()
    {
        var best = 1;
        var result = RecordFile.Read(SavePath, PlayerData.RecordType);
        switch (result.Status)
        {
            case RecordReadStatus.Ok when result.Record!.TryGetInt(nameof(PlayerData.lastHighScore), out var stored):
                best = stored;
                break;
            case RecordReadStatus.Ok:
                Log.Warning($"The personal best file {SavePath} has no best in it; starting from 1.");
                break;
            case RecordReadStatus.Invalid:
                Log.Warning($"The personal best file {SavePath} cannot be read ({result.Error}); starting from 1.");
                break;
        }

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

    /// <summary>Writes the best atomically; a failure is logged and the game goes on.</summary>
    public void Save()
    {
        try
        {
            RecordFile.Write(SavePath, new Record(PlayerData.RecordType).Set(nameof(PlayerData.lastHighScore), lastHighScore));
        }
        catch (Exception e) when (e is System.IO.IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The personal best could not be saved to {SavePath}: {e.Message}");
        }
    }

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
    }
}
