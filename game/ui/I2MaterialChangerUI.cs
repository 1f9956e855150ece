using System.Numerics;
using Engine;
using Engine.UI;
using SkyHopper.Hosting;

/// <summary>
/// Per-language font ("material"), font size and box size of one text, chosen from the current
/// language's English name when the text is created. Materials are the names of the window's font
/// families (none keeps the text's own); a size of 0, or a box dimension of 0, leaves it unchanged.
/// For German and Spanish a non-zero language size first replaces <see cref="EnglishFontScale"/>, and
/// the English set is applied. An unknown language changes nothing. When the player switches language
/// later, the text goes back to how it was created and the new language's set is applied.
/// </summary>
public class I2MaterialChangerUI : Behaviour
{
    public Text? text;
    public RectTransform? textRectTransform;

    public string? EnglishMaterial;
    public string? ChineseJapaneseMaterial;
    public string? KoreanMaterial;
    public string? CyrilicMaterial;

    public int ChineseJapaneseFontScale;
    public int KoreanFontScale;
    public int SpanichFontScale;
    public int GermanFontScale;
    public int CyrilicFontScale;
    public int EnglishFontScale;

    public Vector2 EnglishRectSize;
    public Vector2 ChineseRectSize;
    public Vector2 JapaneseRectSize;
    public Vector2 KoreanRectSize;
    public Vector2 GermanRectSize;
    public Vector2 FrenchRectSize;
    public Vector2 ItalianRectSize;
    public Vector2 SpanishRectSize;
    public Vector2 UkrainianRectSize;
    public Vector2 RussianRectSize;

    private Localization? _listening;
    private string? _createdFont;
    private float _createdSize;
    private Vector2 _createdBox;
    private int _createdEnglishScale;
    private string? _applied;

    protected override void Awake()
    {
        text = GetComponent<Text>();
        textRectTransform = GetComponent<RectTransform>();
        if (text != null) { _createdFont = text.Font; _createdSize = text.FontSize; }
        if (textRectTransform != null) _createdBox = textRectTransform.SizeDelta;
        _createdEnglishScale = EnglishFontScale;
        _applied = Localization.Current.CurrentLanguage;
        Apply(_applied);
    }

    protected override void OnEnable()
    {
        _listening = Localization.Current;
        _listening.Changed += OnLanguageChanged;
        // The language may have changed while the text was hidden.
        if (_applied != null && _applied != _listening.CurrentLanguage) OnLanguageChanged();
    }

    protected override void OnDisable()
    {
        if (_listening != null) _listening.Changed -= OnLanguageChanged;
        _listening = null;
    }

    private void OnLanguageChanged()
    {
        if (text != null) { text.Font = _createdFont; text.FontSize = _createdSize; }
        if (textRectTransform != null) textRectTransform.SizeDelta = _createdBox;
        EnglishFontScale = _createdEnglishScale;
        _applied = (_listening ?? Localization.Current).CurrentLanguage;
        Apply(_applied);
    }

    /// <summary>Applies the set of a language named in English ("German"); any other name changes nothing.</summary>
    public void Apply(string language)
    {
        switch (language)
        {
            case "English": ApplySet(EnglishMaterial, EnglishFontScale, EnglishRectSize); break;
            case "German":
                if (GermanFontScale != 0) EnglishFontScale = GermanFontScale;
                ApplySet(EnglishMaterial, EnglishFontScale, GermanRectSize);
                break;
            case "Spanish":
                if (SpanichFontScale != 0) EnglishFontScale = SpanichFontScale;
                ApplySet(EnglishMaterial, EnglishFontScale, SpanishRectSize);
                break;
            case "French": ApplySet(EnglishMaterial, EnglishFontScale, FrenchRectSize); break;
            case "Italian": ApplySet(EnglishMaterial, EnglishFontScale, ItalianRectSize); break;
            case "Russian": ApplySet(CyrilicMaterial, CyrilicFontScale, RussianRectSize); break;
            case "Ukrainian": ApplySet(CyrilicMaterial, CyrilicFontScale, UkrainianRectSize); break;
            case "Chinese": ApplySet(ChineseJapaneseMaterial, ChineseJapaneseFontScale, ChineseRectSize); break;
            case "Japanese": ApplySet(ChineseJapaneseMaterial, ChineseJapaneseFontScale, JapaneseRectSize); break;
            case "Korean": ApplySet(KoreanMaterial, KoreanFontScale, KoreanRectSize); break;
        }
    }

    private void ApplySet(string? material, int fontSize, Vector2 box)
    {
        if (text != null)
        {
            if (material != null) text.Font = material;
            if (fontSize != 0) text.FontSize = fontSize;
        }
        if (textRectTransform == null) return;
        if (box.X != 0f) textRectTransform.Width = box.X;
        if (box.Y != 0f) textRectTransform.Height = box.Y;
    }
}
