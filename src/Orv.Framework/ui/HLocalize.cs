using Core.Manager;
using Orv.Platform.Objects;
using Orv.Platform.Ui;

/// <summary>
/// Shows the localized text of <see cref="key"/> on the label of its object and lays the label
/// out for the language: at most <see cref="maxWidth"/> wide (shrinking the text past that), the
/// background widened to keep <see cref="lrInterval"/> on each side, alignment and position from
/// the language's entry of <see cref="special"/> (else <see cref="normal"/>).
/// </summary>
public class HLocalize : Component
{
    public string key = "";
    public UISprite? imgBackground;
    public int maxWidth = 200;
    public int lrInterval = 10;
    public int alignment = 2;
    public bool needSprite;
    public bool _isReLocaltion;
    public LocalizeData normal = new() { maxWidth = 200, lrInterval = 10 };
    public LocalizeData[] special = Array.Empty<LocalizeData>();
    bool _isInited, mStarted;
    UILabel? _lbl;
    UIInput? _input;

    /// <summary>Where the texts come from; labels keep their authored text until it is set.</summary>
    public static IOTManager? _OTManager;

    /// <summary>The language whose layout applies; null follows the platform profile's.</summary>
    public static Language? language;

    /// <summary>Raised by <see cref="Refresh"/>: every started label localizes again.</summary>
    public static event Action? refresh;

    public static void Init(IOTManager? manager) => _OTManager = manager;

    /// <summary>Every live label shows its text again (after the language or the OT table changed).</summary>
    public static void Refresh() => refresh?.Invoke();

    /// <summary>Switches the layout language (the number of <see cref="Language"/>) and refreshes every label.</summary>
    public static void SetLanguage(int value)
    {
        language = Enum.IsDefined((Language)value) ? (Language)value : null;
        Refresh();
    }

    public bool reLocaltion { get => _isReLocaltion; set => _isReLocaltion = value; }

    protected override void Start()
    {
        refresh += Localize;
        mStarted = true;
        Localize();
    }

    protected override void OnEnable()
    {
        if (mStarted) Localize();
    }

    protected override void OnDestroy() => refresh -= Localize;

    void Localize()
    {
        if (IsDestroyed || _OTManager == null || string.IsNullOrEmpty(key)) return;
        var text = _OTManager.GetOT(key);
        // An unknown key empties the label, as the texts' own look-up does; the log names the gap for authors.
        if (text.Length == 0 && _OTManager is OTManager m && !m.ContainsOT(key))
            Logger.LogWarning("HLocalize: no OT text for key " + key + " on " + name);
        UpdateContent(text);
    }

    /// <summary>Lays the label out again without changing its text.</summary>
    public void UpdateContent() => UpdateContent(null);

    void UpdateContent(string? text)
    {
        SetUp();
        if (_lbl == null) return;
        if (text != null)
        {
            if (_input != null && _input.label == _lbl) _input.defaultText = text;
            else _lbl.text = text;
        }
        float printed = _lbl.printedSize.X;
        if (printed > maxWidth)
        {
            _lbl.overflowMethod = TextOverflow.ShrinkContent;
            _lbl.width = maxWidth;
            printed = maxWidth;
        }
        if (needSprite && imgBackground != null && imgBackground.width - printed < 2 * lrInterval)
            imgBackground.width = (int)MathF.Ceiling(printed + 2 * lrInterval);
        switch (alignment)
        {
            case 1: _lbl.alignment = TextAlignment.Left; break;
            case 2: _lbl.alignment = TextAlignment.Center; break;
            case 3: _lbl.alignment = TextAlignment.Right; break;
        }
    }

    void SetUp()
    {
        if (!_isInited)
        {
            _isInited = true;
            _lbl = sceneObject.GetComponent<UILabel>();
            for (var t = transform; t != null && _input == null; t = t.parent) _input = t.sceneObject.GetComponent<UIInput>();
            if (_lbl != null && needSprite && imgBackground == null && transform.parent is { } parent)
            {
                imgBackground = parent.sceneObject.GetComponent<UISprite>();
                for (int i = 0; imgBackground == null && i < parent.childCount; i++) imgBackground = parent.GetChild(i).sceneObject.GetComponent<UISprite>();
            }
        }
        var lang = language ?? GameConfig.instance?.platformData?.language ?? Language.ZH_CN;
        var d = Array.Find(special, s => s != null && s.language == lang) ?? normal;
        lrInterval = (int)d.lrInterval;
        alignment = d.alignment;
        maxWidth = (int)d.maxWidth;
        if (!_isReLocaltion && _lbl != null) _lbl.transform.localPosition = d.localPosition;
        needSprite = d.needSprite;
    }
}
