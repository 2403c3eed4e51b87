namespace StreetHoldout.Game.Title;

/// <summary>
/// The app-wide music player with two tracks. Callers name a mode; the player fades the old music out over 0.5 s,
/// switches tracks and fades the new one in over 0.5 s. The first one made survives scene loads.
/// </summary>
public sealed class GlobalBgmController : Component
{
    public enum BgmMode
    {
        NONE = 0,
        PLAY = 1,
        GAMEOVER = 2,
    }

    public static GlobalBgmController? _instance;

    public AudioClip? PlayBgm;
    public AudioClip? GameOverBgm;
    public BgmMode _currentBgm = BgmMode.NONE;
    public float BgmVolume = 0.6f;

    private AudioSource? _source;

    private AudioSource? Source => _source ??= GetComponent<AudioSource>();

    protected override void Awake()
    {
        if (World.CountLive<GlobalBgmController>() != 1)
        {
            World.Destroy(GameObject);
            return;
        }

        _instance = this;
        World.KeepAcrossSceneLoads(GameObject);
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    public void setBgmMode(BgmMode bgmMode)
    {
        if (bgmMode == _currentBgm)
        {
            return;
        }

        _currentBgm = bgmMode;
        if (bgmMode != BgmMode.PLAY && bgmMode != BgmMode.GAMEOVER)
        {
            return;
        }

        var source = Source;
        if (source == null)
        {
            return;
        }

        source.Volume = BgmVolume;
        source.TweenVolume(0f, 0.5f).OnComplete(() =>
        {
            var track = bgmMode == BgmMode.PLAY ? PlayBgm : GameOverBgm;
            if (track == null)
            {
                return;
            }

            source.Loop = true;
            source.Stop();
            source.Clip = track;
            source.Play();
            source.Volume = 0f;
            source.TweenVolume(BgmVolume, 0.5f);
        });
    }
}
