namespace StreetHoldout.Game.Presentation;

/// <summary>The wait shown over a button: a fill that empties over a time, or shows a value directly.</summary>
public sealed class ButtonWaitProgressbar : Component
{
    private Image? _image;
    private ValueTween<float>? _loading;

    private Image? Bar => _image ??= GetComponent<Image>();

    /// <summary>
    /// Full at once, then empty over the duration. A running emptying is taken over by the new one (its tween is
    /// played again), as the newer of two would win anyway; other animations of the image are not stopped.
    /// </summary>
    public Tween? PlayLoading(float duration)
    {
        var bar = Bar;
        if (bar == null)
        {
            return null;
        }

        bar.FillAmount = 1f;
        _loading = _loading == null ? bar.TweenFill(0f, duration) : _loading.Replay(0f, duration);
        return _loading;
    }

    public void SetValue(float value)
    {
        if (Bar != null)
        {
            Bar.FillAmount = value;
        }
    }
}

/// <summary>
/// The skill gauge as two bars: one that jumps to the new value and one that follows after a short delay. While
/// the gauge is full the following bar pulses.
/// </summary>
public sealed class SkillGageProgressBarController : Component
{
    public Image? barImage;
    public Image? immediateBarImage;
    public Sprite? NotFilledBarSprite;
    public Sprite? FullyFilledBarSprite;
    public float _t;
    private ValueTween<float>? _follow;

    public void SetFillValue(float value)
    {
        if (immediateBarImage != null)
        {
            immediateBarImage.FillAmount = value;
        }

        var bar = barImage;
        if (bar == null || bar.FillAmount == value)
        {
            return;
        }

        World.Tweens.Kill(bar);
        _follow = _follow == null
            ? bar.TweenFill(value, 0.5f).SetDelay(0.2f).OnComplete(followed)
            : _follow.Replay(value, 0.5f);
    }

    /// <summary>The following bar has arrived: full shows the full picture.</summary>
    private void followed()
    {
        if (barImage != null)
        {
            barImage.Sprite = barImage.FillAmount > 0.999f ? FullyFilledBarSprite : NotFilledBarSprite;
        }
    }

    protected override void Update()
    {
        if (barImage == null)
        {
            return;
        }

        if (barImage.FillAmount > 0.9999f)
        {
            _t += Time.DeltaTime;
            var b = 0.5f + (0.25f * (1f + MathF.Sin(5f * _t)));
            barImage.Color = new Color(b, b, b, 1f);
        }
        else
        {
            barImage.Color = Color.White;
        }
    }
}

/// <summary>A plain bar tinted by its value, that can be shown and hidden.</summary>
public sealed class Progressbar : Component
{
    public Color fullBarColor = Color.White;
    public Image? fillImg;
    public float targetValue = 1f;

    public void show() => GameObject.SetActive(true);

    public void hide() => GameObject.SetActive(false);

    public void SetTargetValue(float value)
    {
        targetValue = value;
        if (fillImg != null)
        {
            fillImg.FillAmount = value;
            fillImg.Color = new Color(fullBarColor.R * targetValue, fullBarColor.G * targetValue, fullBarColor.B * targetValue, 1f);
        }
    }
}
