namespace Engine.UI;

public enum HorizontalAlignment
{
    Left,
    Center,
    Right,
}

public enum VerticalAlignment
{
    Top,
    Middle,
    Bottom,
}

/// <summary>
/// A text in the element's rectangle: size in reference units, colour, alignment, word wrapping
/// and, unless <see cref="RichTextEnabled"/> is off, the markup of <see cref="RichText"/>. The runs
/// are parsed when the content changes, not when drawn. Texts do not catch pointer events unless
/// <see cref="Graphic.RaycastTarget"/> is set.
/// </summary>
public sealed class Text : Graphic
{
    private readonly List<TextRun> _runs = [];
    private string _content = "";
    private bool _richText = true;
    private bool _bold;

    public Text() => RaycastTarget = false;

    /// <summary>The text as written, markup included. Null counts as empty.</summary>
    public string Content
    {
        get => _content;
        set
        {
            value ??= "";
            if (value != _content)
            {
                _content = value;
                Reparse();
            }
        }
    }

    /// <summary>Font size in reference units (scaled with the canvas).</summary>
    public float FontSize { get; set; } = 48;

    /// <summary>Draws every run bold, whatever the markup says.</summary>
    public bool Bold
    {
        get => _bold;
        set
        {
            if (value != _bold)
            {
                _bold = value;
                Reparse();
            }
        }
    }

    public HorizontalAlignment HorizontalAlignment { get; set; } = HorizontalAlignment.Center;

    public VerticalAlignment VerticalAlignment { get; set; } = VerticalAlignment.Middle;

    /// <summary>Breaks lines at spaces to fit the rectangle's width; off, only line breaks in the text start new lines.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Extra space between lines as a fraction of the font size.</summary>
    public float LineSpacing { get; set; } = 0.15f;

    public bool RichTextEnabled
    {
        get => _richText;
        set
        {
            if (value != _richText)
            {
                _richText = value;
                Reparse();
            }
        }
    }

    /// <summary>The styled runs of the content, in order; a run's colour, when set, replaces the text's colour (its alpha is multiplied).</summary>
    public IReadOnlyList<TextRun> Runs => _runs;

    /// <summary>Grows by one each time the runs change, so a renderer can tell its cached layout is stale.</summary>
    public int Version { get; private set; }

    private void Reparse()
    {
        if (_richText)
        {
            RichText.Parse(_content, _runs);
        }
        else
        {
            _runs.Clear();
            if (_content.Length > 0)
            {
                _runs.Add(new TextRun(_content, false, null));
            }
        }

        if (_bold)
        {
            for (var i = 0; i < _runs.Count; i++)
            {
                _runs[i] = _runs[i] with { Bold = true };
            }
        }

        Version++;
    }
}
