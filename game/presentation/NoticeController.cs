namespace StreetHoldout.Game.Presentation;

/// <summary>
/// A short message over a screen for a moment: it shows at once, stays for its time and fades out over the last
/// fraction of a second. The screens use it to say what became of a rewarded video that gave nothing.
/// </summary>
public sealed class NoticeController : Component
{
    /// <summary>How long the message stays, fade included.</summary>
    public float holdSeconds = 2.5f;

    public Label? text;

    private const float FadeSeconds = 0.3f;
    private float _left;
    private CanvasGroup? _group;

    public bool IsShowing => GameObject.ActiveSelf && _left > 0f;

    public void Show(string message)
    {
        if (text != null)
        {
            text.Text = message;
            text.Font = Title.GlobalGameData._instance?.CurrentFont ?? text.Font;
        }

        _left = holdSeconds;
        GameObject.SetActive(true);
        SetAlpha(1f);
    }

    public void Hide()
    {
        _left = 0f;
        GameObject.SetActive(false);
    }

    protected override void Update()
    {
        _left -= Time.DeltaTime;
        if (_left <= 0f)
        {
            Hide();
            return;
        }

        SetAlpha(MathF.Min(1f, _left / FadeSeconds));
    }

    private void SetAlpha(float alpha)
    {
        _group ??= GetComponent<CanvasGroup>();
        if (_group != null)
        {
            _group.Alpha = alpha;
        }
    }
}

/// <summary>Hides its object's label while another object shows, so that two texts never say the same at once.</summary>
public sealed class GivesWayTo : Component
{
    public GameObject? other;

    private Label? _label;

    protected override void Update()
    {
        var label = _label ??= GetComponent<Label>();
        if (label != null)
        {
            label.Enabled = other == null || other.IsDestroyed || !other.ActiveInHierarchy;
        }
    }
}
