namespace StreetHoldout.Game.Title;

/// <summary>
/// The country list of the profile, in country-index order (the order of the flags): 3 is the fallback, 9 the
/// Japanese-language country and 10 the Korean-language one. Names in the three languages of the game.
/// </summary>
public static class Countries
{
    public const int Fallback = 3;
    public const int Japanese = 9;
    public const int Korean = 10;

    private static readonly (string English, string Korean, string Japanese)[] Names =
    [
        ("United States", "미국", "アメリカ"),
        ("United Kingdom", "영국", "イギリス"),
        ("Canada", "캐나다", "カナダ"),
        ("Australia", "호주", "オーストラリア"),
        ("Germany", "독일", "ドイツ"),
        ("France", "프랑스", "フランス"),
        ("Spain", "스페인", "スペイン"),
        ("Italy", "이탈리아", "イタリア"),
        ("Brazil", "브라질", "ブラジル"),
        ("Japan", "일본", "日本"),
        ("South Korea", "대한민국", "韓国"),
        ("China", "중국", "中国"),
        ("Taiwan", "대만", "台湾"),
        ("India", "인도", "インド"),
        ("Russia", "러시아", "ロシア"),
        ("Mexico", "멕시코", "メキシコ"),
        ("Indonesia", "인도네시아", "インドネシア"),
        ("Thailand", "태국", "タイ"),
        ("Philippines", "필리핀", "フィリピン"),
        ("Vietnam", "베트남", "ベトナム"),
    ];

    public static int Count => Names.Length;

    public static string Name(int country, GlobalGameData.Language language)
    {
        var n = Names[country];
        return GlobalGameData.Select(language, n.Korean, n.English, n.Japanese);
    }
}

/// <summary>Keeps the country dropdown's option names (and the caption's font) in the current language.</summary>
public sealed class CountryDropdownTexts : Component
{
    private GlobalGameData.Language? _shown;

    protected override void Update()
    {
        var data = GlobalGameData._instance;
        var dropdown = GetComponent<Dropdown>();
        if (data == null || dropdown == null || _shown == data.language)
        {
            return;
        }

        _shown = data.language;
        for (var i = 0; i < dropdown.Options.Count && i < Countries.Count; i++)
        {
            dropdown.Options[i] = dropdown.Options[i] with { Text = Countries.Name(i, data.language) };
        }

        if (dropdown.CaptionText != null)
        {
            dropdown.CaptionText.Font = data.CurrentFont;
        }

        dropdown.RefreshShownValue();
    }
}

/// <summary>
/// Picks the name field's font by what the name is written in, so a Hangul name shows in the Korean font and a
/// kana or kanji name in the Japanese one whatever the language; other names take the language's font.
/// </summary>
public sealed class NameFieldFont : Component
{
    public Label? label;
    private string? _checked;
    private GlobalGameData.Language _language;

    protected override void Update()
    {
        var data = GlobalGameData._instance;
        if (label == null || data == null || (_checked == label.Text && _language == data.language))
        {
            return;
        }

        _checked = label.Text;
        _language = data.language;
        label.Font = FontFor(label.Text, data);
    }

    public static Font? FontFor(string text, GlobalGameData data)
    {
        foreach (var ch in text)
        {
            if (ch is >= '\uAC00' and <= '\uD7A3' or >= '\u1100' and <= '\u11FF' or >= '\u3130' and <= '\u318F')
            {
                return data.koreanFont;
            }

            if (ch is >= '\u3040' and <= '\u30FF' or >= '\u4E00' and <= '\u9FFF' or >= '\uFF66' and <= '\uFF9F')
            {
                return data.japanesFont;
            }
        }

        return data.CurrentFont;
    }
}

/// <summary>The player's name and flag in a corner of the title, following the profile as it changes.</summary>
public sealed class ProfileTag : Component
{
    public Label? nameLabel;
    public Image? flagImage;
    public Sprite[] flags = Array.Empty<Sprite>();
    private string? _name;
    private int _country = -1;

    protected override void Update()
    {
        var proxy = CorvaneProxy.GetInstance();
        if (proxy.userName == _name && proxy.userCountry == _country)
        {
            return;
        }

        _name = proxy.userName;
        _country = proxy.userCountry;
        if (nameLabel != null)
        {
            nameLabel.Text = _name;
            if (GlobalGameData._instance != null)
            {
                nameLabel.Font = NameFieldFont.FontFor(_name, GlobalGameData._instance);
            }
        }

        if (flagImage != null)
        {
            flagImage.Sprite = _country >= 0 && _country < flags.Length ? flags[_country] : null;
        }
    }
}

/// <summary>Stacks the shown children of a UI object from the top down, centred as a group, so hidden ones leave no gap.</summary>
public sealed class VerticalStack : Component
{
    public float spacing = 10f;

    protected override void Update()
    {
        var children = Transform.Children;
        var total = 0f;
        var shown = 0;
        for (var i = 0; i < children.Count; i++)
        {
            var rt = children[i].GameObject.GetComponent<RectTransform>();
            if (rt != null && children[i].GameObject.ActiveSelf)
            {
                total += rt.SizeDelta.Y;
                shown++;
            }
        }

        total += Math.Max(0, shown - 1) * spacing;
        var y = total / 2f;
        for (var i = 0; i < children.Count; i++)
        {
            var rt = children[i].GameObject.GetComponent<RectTransform>();
            if (rt == null || !children[i].GameObject.ActiveSelf)
            {
                continue;
            }

            rt.SetAnchor(new Vector2(0.5f, 0.5f));
            rt.AnchoredPosition = new Vector2(0f, y - (rt.SizeDelta.Y / 2f));
            y -= rt.SizeDelta.Y + spacing;
        }
    }
}
