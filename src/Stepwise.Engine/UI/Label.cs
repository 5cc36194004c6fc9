namespace Stepwise.Engine.UI;

/// <summary>
/// A text label: UTF-8 text (Chinese included) in a named font and size, aligned in its
/// rectangle, wrapped to its width when <see cref="Wrap"/> is on. Lines are laid out by the
/// world's <see cref="ITextMeasurer"/>. Not a raycast target unless asked. A label with a
/// <see cref="Key"/> shows that key's text from the world's <see cref="Localization.Texts"/>, in
/// whatever language is chosen, and follows a change of language by itself.
/// </summary>
[FieldNames]
public sealed class Label : Graphic
{
    private string _text = string.Empty;
    private string? _key;

    [NonSerialized]
    private object?[]? _keyArgs;

    // A key's one whole-number hole, kept unboxed: the same key and number again changes nothing.
    [NonSerialized]
    private int _keyNumber;

    [NonSerialized]
    private bool _hasKeyNumber;

    [NonSerialized]
    private int _keyVersion = -1;

    [NonSerialized]
    private Localization.Texts? _keyTexts;

    // Made with the label, so the first frame that paints it (a panel opening) builds nothing
    // for a text of up to four lines.
    [NonSerialized]
    private TextLayout _layout = new();

    [NonSerialized]
    private LayoutKey _layoutKey;

    public Label() => RaycastTarget = false;

    /// <summary>The text shown. Setting it takes the label off its <see cref="Key"/>.</summary>
    public string Text
    {
        get
        {
            Resolve();
            return _text;
        }

        set
        {
            _text = value ?? string.Empty;
            _key = null;
            _keyArgs = null;
            _hasKeyNumber = false;
        }
    }

    /// <summary>The key of the world's texts this label shows; null for a label whose text is set directly.</summary>
    public string? Key
    {
        get => _key;
        set => SetKey(value);
    }

    /// <summary>
    /// Shows the text of <paramref name="key"/> with its {0}… holes filled from <paramref name="args"/>,
    /// written again in the new language whenever the language changes.
    /// </summary>
    public void SetKey(string? key, params object?[] args)
    {
        _key = string.IsNullOrEmpty(key) ? null : key;
        _keyArgs = args.Length == 0 ? null : args;
        _hasKeyNumber = false;
        _keyVersion = -1;
        Resolve();
    }

    /// <summary>
    /// Shows the text of <paramref name="key"/> with its {0} hole filled by <paramref name="number"/>;
    /// the same key and number as now leave the text as it is, without writing it again.
    /// </summary>
    public void SetKey(string? key, int number)
    {
        if (key is not null && _hasKeyNumber && _keyNumber == number && string.Equals(key, _key, StringComparison.Ordinal))
        {
            Resolve();
            return;
        }

        _key = string.IsNullOrEmpty(key) ? null : key;
        _keyArgs = null;
        _keyNumber = number;
        _hasKeyNumber = _key is not null;
        _keyVersion = -1;
        Resolve();
    }

    /// <summary>The font's name; the backend maps names to font files.</summary>
    public string Font { get; set; } = "default";

    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get; set; } = 32f;

    public Alignment Alignment { get; set; } = Alignment.UpperLeft;

    public bool Wrap { get; set; } = true;

    /// <summary>The lines as laid out now, top to bottom.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            var layout = Layout(World.TextMeasurer);
            var list = new List<string>(layout.Lines.Count);
            foreach (var l in layout.Lines)
            {
                list.Add(l.Text);
            }

            return list;
        }
    }

    /// <summary>The width of the widest line and the height of all lines, in canvas units.</summary>
    public Vec2 PreferredSize
    {
        get
        {
            var layout = Layout(World.TextMeasurer);
            var w = 0f;

            // By index: a foreach over the list's interface would build an enumerator every call.
            for (var i = 0; i < layout.Lines.Count; i++)
            {
                w = MathF.Max(w, layout.Lines[i].Width);
            }

            return new Vec2(w, layout.LineHeight * layout.Lines.Count);
        }
    }

    internal override void Paint(UiPainter painter)
    {
        Resolve();
        if (_text.Length == 0)
        {
            return;
        }

        var layout = Layout(painter.Measurer);
        var r = RectTransform.Rect;
        var col = (int)Alignment % 3;
        var row = (int)Alignment / 3;
        var total = layout.LineHeight * layout.Lines.Count;
        var top = row switch
        {
            0 => r.YMax,
            1 => r.YMax - ((r.Height - total) * 0.5f),
            _ => r.Y + total,
        };
        for (var i = 0; i < layout.Lines.Count; i++)
        {
            var line = layout.Lines[i];
            var x = col switch
            {
                0 => r.X,
                1 => r.X + ((r.Width - line.Width) * 0.5f),
                _ => r.XMax - line.Width,
            };
            var y = top - (layout.LineHeight * (i + 1));
            painter.TextLine(this, new LocalRect(x, y, line.Width, layout.LineHeight), line.Text, Font, FontSize);
        }
    }

    // Looks the key up again only when the language (or the tables) changed: a frame costs one compare.
    private void Resolve()
    {
        if (_key is null || GameObject is null)
        {
            return;
        }

        var texts = World.Texts;
        if (texts.Version != _keyVersion || !ReferenceEquals(texts, _keyTexts))
        {
            _text = _keyArgs is not null ? texts.Format(_key, _keyArgs) : _hasKeyNumber ? texts.Format(_key, _keyNumber) : texts.Get(_key);
            _keyVersion = texts.Version;
            _keyTexts = texts;
        }
    }

    private TextLayout Layout(ITextMeasurer measurer)
    {
        Resolve();
        var width = RectTransform.Rect.Width;
        var key = new LayoutKey(_text, Font, FontSize, width, Wrap, measurer);
        if (key != _layoutKey)
        {
            _layout.Build(_text, Font, FontSize, width, Wrap, measurer);
            _layoutKey = key;
        }

        return _layout;
    }

    protected internal override Scene.Component CloneShallow()
    {
        var c = (Label)base.CloneShallow();
        c._layout = new TextLayout();
        c._layoutKey = default;
        c._keyVersion = -1;
        c._keyTexts = null;
        return c;
    }

    private readonly record struct LayoutKey(string? Text, string? Font, float Size, float Width, bool Wrap, ITextMeasurer? Measurer);
}
