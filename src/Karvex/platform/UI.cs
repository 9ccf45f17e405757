using System.Numerics;
using System.Text;

namespace Karvex.Platform;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

public enum VAlign
{
    Top,
    Middle,
    Bottom,
}

/// <summary>One run of rich text with its colour and weight.</summary>
public readonly record struct TextRun(string text, Color? color, bool bold);

/// <summary>Rich-text markup: &lt;color=green&gt;, &lt;color=#RRGGBB&gt;, &lt;b&gt; and their closing tags.</summary>
public static class RichText
{
    /// <summary>
    /// Scans once, buffering characters and cutting a run wherever a colour or weight tag occurs. A
    /// "&lt;" without a closing "&gt;" and tags that are not recognised stay in the text as typed.
    /// For example, "a&lt;b&gt;c&lt;/b&gt;" gives "a" plain and "c" bold.
    /// </summary>
    public static List<TextRun> Parse(string text)
    {
        var runs = new List<TextRun>();
        var colors = new Stack<Color>();
        int bold = 0;
        var sb = new StringBuilder();
        // Stamps the buffered characters with the current colour and weight, so it must run before
        // either of them changes. Empty buffers add no run, so adjacent tags leave no empty
        // entries.
        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), colors.Count > 0 ? colors.Peek() : null, bold > 0));
            sb.Clear();
        }
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '<')
            {
                int end = text.IndexOf('>', i + 1);
                if (end > i)
                {
                    var tag = text.Substring(i + 1, end - i - 1).Trim();
                    // When the colour cannot be parsed the condition fails, and the tag ends up as
                    // visible text through the append below.
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && Color.TryParse(tag[6..].Trim('"', '\''), out var c))
                    {
                        Flush();
                        colors.Push(c);
                        // Leaves i on the ">", and the loop's increment then steps past it.
                        i = end;
                        continue;
                    }
                    if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
                    {
                        Flush();
                        // A closing tag returns to the enclosing colour, or to none when the stack
                        // is empty; a surplus one is swallowed without effect.
                        if (colors.Count > 0) colors.Pop();
                        i = end;
                        continue;
                    }
                    if (tag.Equals("b", StringComparison.OrdinalIgnoreCase) || tag.Equals("/b", StringComparison.OrdinalIgnoreCase))
                    {
                        Flush();
                        // Counts nesting, so text stays bold until the outermost tag closes. The
                        // floor at zero keeps a stray closing tag from cancelling a later opening
                        // one.
                        bold += tag[0] == '/' ? -1 : 1;
                        if (bold < 0) bold = 0;
                        i = end;
                        continue;
                    }
                    // Size and italic tags are dropped without a flush, because they do not alter
                    // the run being collected.
                    if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase) || tag.Equals("/size", StringComparison.OrdinalIgnoreCase)
                        || tag.Equals("i", StringComparison.OrdinalIgnoreCase) || tag.Equals("/i", StringComparison.OrdinalIgnoreCase))
                    {
                        i = end;
                        continue;
                    }
                }
            }
            sb.Append(text[i]);
        }
        Flush();
        return runs;
    }

    /// <summary>The text without its markup.</summary>
    public static string Strip(string text)
    {
        var sb = new StringBuilder();
        foreach (var r in Parse(text)) sb.Append(r.text);
        return sb.ToString();
    }
}

/// <summary>A text label with rich-text markup, alignment and word wrap.</summary>
public sealed class Label : Graphic
{
    /// <summary>
    /// Text, colour and weight that the token list was built from. Draw compares them with the
    /// current values to decide whether to cut the words again.
    /// </summary>
    private string? parsedFor;
    private Color parsedColor;
    private bool parsedBold;
    private List<TextLayout.Token> tokens = new();

    public string text = "";
    public float fontSize = 28;
    public TextAlign alignment = TextAlign.Center;
    public VAlign verticalAlignment = VAlign.Middle;
    public bool wrap = true;
    public bool bold;

    /// <summary>Shrinks the font until the text fits the rectangle.</summary>
    public bool bestFit = true;

    /// <summary>Room kept free at the left and right of the rectangle (for art drawn at the ends of the box).</summary>
    public float margin;
    public Color? outline;

    /// <summary>False for text from outside (chat lines, names): every character is shown as it is, tags included.</summary>
    public bool richText = true;

    public Label()
    {
        raycastTarget = false;
    }

    /// <summary>The text without markup (what a reader sees).</summary>
    public string plainText => richText ? RichText.Strip(text) : text;

    protected override void OnCloned()
    {
        // Gives the clone its own list: Tokenize clears and refills the list in place, so two
        // labels sharing one would overwrite each other's words. Clearing parsedFor makes the next
        // draw fill it.
        parsedFor = null;
        tokens = new();
    }

    public override void Draw(IRenderer r, RectF rect)
    {
        if (string.IsNullOrEmpty(text)) return;
        // the words are cut once per text, so a label that keeps its text draws without allocating
        if (!ReferenceEquals(parsedFor, text) || parsedColor != color || parsedBold != bold)
        {
            TextLayout.Tokenize(richText ? RichText.Parse(text) : new List<TextRun> { new(text, null, false) }, color, bold, tokens);
            parsedFor = text;
            parsedColor = color;
            parsedBold = bold;
        }
        var box = margin > 0 ? new RectF(rect.x + margin, rect.y, Math.Max(0, rect.width - 2 * margin), rect.height) : rect;
        TextLayout.Draw(r, tokens, box, fontSize, alignment, verticalAlignment, wrap, bestFit, outline);
    }
}

/// <summary>Lays out runs of text inside a rectangle.</summary>
public static class TextLayout
{
    /// <summary>One word with the spaces after it (or a line break), its colour and weight.</summary>
    public readonly record struct Token(string word, string trimmed, Color color, bool bold, bool newline);

    /// <summary>
    /// Scratch result of LayoutLines, read by Draw straight afterwards. Each entry is a token
    /// range, start included and end excluded, with its width. It is reused between calls to avoid
    /// allocating, and kept per thread; a thread's copy starts as null, so Draw creates it on first
    /// use.
    /// </summary>
    [ThreadStatic] private static List<(int start, int end, float width)>? lines;

    /// <summary>Cuts runs into words; <paramref name="into"/> is cleared first.</summary>
    public static void Tokenize(List<TextRun> runs, Color baseColor, bool baseBold, List<Token> into)
    {
        into.Clear();
        foreach (var run in runs)
        {
            var c = run.color ?? baseColor;
            // An opaque run colour takes on the base alpha, so a faded label fades its coloured
            // words too. A run colour with its own transparency is kept as it is.
            if (c.a == 255 && baseColor.a < 255) c = c.WithAlpha(baseColor.a);
            var t = run.text;
            int i = 0;
            while (i < t.Length)
            {
                if (t[i] == '\n')
                {
                    into.Add(new Token("", "", c, run.bold || baseBold, true));
                    i++;
                    continue;
                }
                // Takes a word and then the spaces after it: "ab  cd" gives "ab  " (trimmed "ab")
                // and "cd". Spaces at the start of a run form a token whose trimmed part is empty.
                int j = i;
                while (j < t.Length && t[j] != ' ' && t[j] != '\n') j++;
                int wordEnd = j;
                while (j < t.Length && t[j] == ' ') j++;
                var word = t.Substring(i, j - i);
                // Without trailing spaces both fields hold the same string instance, which
                // LayoutLines recognises by reference to save a second measurement.
                into.Add(new Token(word, wordEnd == j ? word : t.Substring(i, wordEnd - i), c, run.bold || baseBold, false));
                i = j;
            }
        }
    }

    /// <summary>
    /// Builds a new token list on each call; a caller that draws the same text repeatedly can keep
    /// its tokens and use the other overload, as Label does.
    /// </summary>
    public static void Draw(IRenderer r, List<TextRun> runs, RectF rect, float size, Color baseColor, TextAlign align,
        VAlign valign, bool wrap, bool baseBold, bool bestFit, Color? outline)
    {
        var tokens = new List<Token>();
        Tokenize(runs, baseColor, baseBold, tokens);
        Draw(r, tokens, rect, size, align, valign, wrap, bestFit, outline);
    }

    public static void Draw(IRenderer r, List<Token> tokens, RectF rect, float size, TextAlign align, VAlign valign,
        bool wrap, bool bestFit, Color? outline)
    {
        lines ??= new();
        float s = size;
        // Lays the text out again at 0.88 of the size until height and width fit, with half a
        // pixel of tolerance: 28 goes to 24.64, then to about 21.7. The limit of eight attempts
        // bounds the measuring work, and shrinking stops at 10. Without bestFit, or with a size
        // already at 10 or less, there is a single pass.
        for (int attempt = 0; attempt < 8; attempt++)
        {
            float h = LayoutLines(r, tokens, rect.width, s, wrap);
            float widest = 0;
            foreach (var l in lines) widest = Math.Max(widest, l.width);
            if (!bestFit || (h <= rect.height + 0.5f && widest <= rect.width + 0.5f) || s <= 10) break;
            s = Math.Max(10, s * 0.88f);
        }
        float lineH = s * 1.18f;
        // a text that does not fit even at the smallest size (a very long name) is clipped to the rectangle:
        // the lines that fit, and a word crossing the right edge ends in "…", so it never draws over its neighbours
        int shown = lines.Count;
        // With three lines at size 10, lineH is 11.8 and the total 35.4; in a height of 30 that
        // leaves (int)(30.5 / 11.8) = 2 lines. At least one line is kept, however low the
        // rectangle.
        if (bestFit && shown > 1 && shown * lineH > rect.height + 0.5f) shown = Math.Max(1, (int)((rect.height + 0.5f) / lineH));
        float total = shown * lineH;
        float y = valign switch
        {
            VAlign.Top => rect.y,
            VAlign.Bottom => rect.yMax - total,
            _ => rect.y + (rect.height - total) / 2f,
        };
        for (int li = 0; li < shown; li++)
        {
            var (start, end, width) = lines[li];
            // An overlong line starts at the left edge whatever the alignment, so its beginning
            // stays readable and only its end is cut.
            bool clip = bestFit && width > rect.width + 0.5f;
            float x = clip ? rect.x : align switch
            {
                TextAlign.Left => rect.x,
                TextAlign.Right => rect.xMax - width,
                _ => rect.x + (rect.width - width) / 2f,
            };
            for (int k = start; k < end; k++)
            {
                var tk = tokens[k];
                if (tk.newline) continue;
                // The final word of a line is drawn and tested for clipping without its trailing
                // spaces, so spaces alone never cause an ellipsis.
                var word = k == end - 1 ? tk.trimmed : tk.word;
                bool last = false;
                if (clip && x + r.MeasureText(word, s, tk.bold).X > rect.xMax + 0.5f)
                {
                    word = Ellipsize(r, word, rect.xMax - x, s, tk.bold);
                    last = true;
                }
                if (outline is Color oc)
                {
                    // The outline is four copies shifted by a fourteenth of the font size, at
                    // least one pixel: 2 pixels at size 28. They are drawn before the word itself
                    // so that it lies on top.
                    var o = Math.Max(1f, s / 14f);
                    r.Text(word, x - o, y, s, oc, tk.bold);
                    r.Text(word, x + o, y, s, oc, tk.bold);
                    r.Text(word, x, y - o, s, oc, tk.bold);
                    r.Text(word, x, y + o, s, oc, tk.bold);
                }
                r.Text(word, x, y, s, tk.color, tk.bold);
                if (last) break;
                // Advances by the full token, because the spaces after the word are part of it and
                // are not drawn separately.
                x += r.MeasureText(tk.word, s, tk.bold).X;
            }
            y += lineH;
        }
    }

    /// <summary>The longest start of the word that fits the width with "…" after it ("…" alone when nothing does).</summary>
    private static string Ellipsize(IRenderer r, string word, float width, float s, bool bold)
    {
        // Binary search on the prefix length, where lo is the longest length known to fit, or 0.
        // Rounding mid up is essential: with lo = 3 and hi = 4, rounding down would test 3 again
        // forever.
        int lo = 0, hi = word.Length;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (r.MeasureText(string.Concat(word.AsSpan(0, mid), "…"), s, bold).X <= width) lo = mid;
            else hi = mid - 1;
        }
        // a surrogate pair is never split
        if (lo > 0 && char.IsHighSurrogate(word[lo - 1])) lo--;
        return string.Concat(word.AsSpan(0, lo), "…");
    }

    /// <summary>
    /// Fills the shared line list greedily and returns the total height. The factor 1.18 must match
    /// lineH in Draw, or the fit test and the drawn spacing would disagree. Recorded widths include
    /// trailing spaces.
    /// </summary>
    private static float LayoutLines(IRenderer r, List<Token> tokens, float maxWidth, float s, bool wrap)
    {
        lines!.Clear();
        int start = 0;
        float w = 0;
        for (int k = 0; k < tokens.Count; k++)
        {
            var tk = tokens[k];
            if (tk.newline)
            {
                // The break token belongs to the line it ends, so two breaks in a row yield an
                // empty line that still takes up height.
                lines.Add((start, k + 1, w));
                start = k + 1;
                w = 0;
                continue;
            }
            float tw = r.MeasureText(tk.word, s, tk.bold).X;
            float trimmed = ReferenceEquals(tk.word, tk.trimmed) ? tw : r.MeasureText(tk.trimmed, s, tk.bold).X;
            // Tests the trimmed width, so a trailing space does not push a word down: at w = 60
            // and a limit of 100, a word of 35 plus a space of 10 stays. Requiring k > start keeps
            // an overlong first word from producing an empty line before it.
            if (wrap && k > start && w + trimmed > maxWidth)
            {
                lines.Add((start, k, w));
                start = k;
                w = 0;
            }
            w += tw;
        }
        // Adds the unfinished last line. An empty token list still gives one line, whereas text
        // ending in a line break gets no extra blank one.
        if (start < tokens.Count || lines.Count == 0) lines.Add((start, tokens.Count, w));
        return lines.Count * s * 1.18f;
    }
}

public enum FillMethod
{
    None,
    Horizontal,
    Vertical,
    Radial,
}

/// <summary>An image: a code-drawn sprite or a plain rounded panel, with an optional fill amount (bars).</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public float fillAmount = 1f;
    public FillMethod fillMethod = FillMethod.None;
    public float cornerRadius;
    public Color? border;
    public float borderWidth = 2f;

    /// <summary>Painted under a fill bar's filled part.</summary>
    public Color? background;

    /// <summary>
    /// Paints the background over the whole rectangle first, then the filled part, then the border.
    /// An empty horizontal or vertical fill stops after the background.
    /// </summary>
    public override void Draw(IRenderer r, RectF rect)
    {
        if (background is Color bg) PaintBox(r, rect, bg);
        var drawRect = rect;
        float f = Math.Clamp(fillAmount, 0f, 1f);
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
                drawRect = rect with { width = rect.width * f };
                break;
            case FillMethod.Vertical:
                // Keeps the bottom edge fixed so the bar grows upwards: at y = 0, height 100 and a
                // fill of 0.25, it covers y 75 to 100.
                drawRect = new RectF(rect.x, rect.yMax - rect.height * f, rect.width, rect.height * f);
                break;
            case FillMethod.Radial:
                // The sector starts at -90 degrees and sweeps 360 * f, so a quarter fill spans -90
                // to 0. This case returns at once, so sprite and border do not apply to it.
                if (f > 0) r.Sector(rect.center.X, rect.center.Y, Math.Min(rect.width, rect.height) / 2f, -90, -90 + 360 * f, color);
                return;
        }
        if (drawRect.width <= 0 || drawRect.height <= 0) return;
        if (sprite != null) sprite.Draw(r, drawRect, color);
        else PaintBox(r, drawRect, color);
        // Uses the full rectangle, not the filled part, so a bar's frame keeps its size as the
        // fill changes.
        if (border is Color bc) r.RoundRectLines(rect.x, rect.y, rect.width, rect.height, cornerRadius, borderWidth, bc);
    }

    private void PaintBox(IRenderer r, RectF rect, Color c)
    {
        if (c.a == 0) return;
        // The radius is capped at half the shorter side, so a thin fill does not ask for corners
        // larger than itself.
        if (cornerRadius > 0) r.RoundRect(rect.x, rect.y, rect.width, rect.height, Math.Min(cornerRadius, Math.Min(rect.width, rect.height) / 2f), c);
        else r.Rect(rect.x, rect.y, rect.width, rect.height, c);
    }
}

/// <summary>A button: clicked when a touch begins and ends on it.</summary>
public sealed class Button : Component
{
    /// <summary>
    /// Holds handlers from both AddListener and onClick, so RemoveAllListeners drops both kinds.
    /// They run in the order they were added.
    /// </summary>
    private List<Action> listeners = new();
    public bool interactable = true;

    /// <summary>False for buttons that keys of their own press (the race's item buttons): the focus ring skips them.</summary>
    public bool focusable = true;

    /// <summary>True while the finger that began on it is down (drawn pressed).</summary>
    public bool isPressed { get; internal set; }

    public void AddListener(Action a) => listeners.Add(a);

    public void RemoveAllListeners() => listeners.Clear();

    public event Action onClick
    {
        add => listeners.Add(value);
        remove => listeners.Remove(value);
    }

    /// <summary>
    /// The clone keeps the existing handlers but in its own list, so adding or removing on one
    /// button leaves the other unchanged.
    /// </summary>
    protected override void OnCloned() => listeners = new List<Action>(listeners);

    /// <summary>Presses the button as a click would; false when it is hidden or not interactable.</summary>
    public bool Press()
    {
        if (!interactable || !gameObject.activeInHierarchy || !enabled) return false;
        // Iterates over a snapshot, so a handler may add or remove listeners during the click. An
        // exception is logged and the remaining handlers still run, unless the scene flag asks for
        // a rethrow; the result is true even if a handler failed.
        foreach (var l in listeners.ToArray())
        {
            try
            {
                l();
            }
            catch (Exception e)
            {
                Log.Write($"::_Button {name} click exception {e.GetType().Name}: {e.Message}");
                if (Scene.RethrowComponentExceptions) throw;
            }
        }
        return true;
    }
}

/// <summary>A toggle switch (settings).</summary>
public sealed class Toggle : Component
{
    private bool on;
    public event Action<bool>? onValueChanged;

    public bool isOn
    {
        get => on;
        set
        {
            // Setting the current value raises nothing, which also ends the recursion when a
            // handler writes the same value back.
            if (on == value) return;
            on = value;
            onValueChanged?.Invoke(value);
        }
    }

    /// <summary>Sets the state without raising the change event.</summary>
    public void SetIsOnWithoutNotify(bool value) => on = value;

    /// <summary>
    /// Unlike Button, a cloned toggle starts without handlers, so whoever clones it must subscribe
    /// again.
    /// </summary>
    protected override void OnCloned() => onValueChanged = null;
}

/// <summary>A one-line text input with a character limit and optional password masking.</summary>
public sealed class InputField : Graphic
{
    public string text = "";
    /// <summary>
    /// Zero or less means no limit. It is applied in SetText and TypeText, not when the text field
    /// is assigned directly.
    /// </summary>
    public int characterLimit;
    public bool isPassword;
    public string placeholder = "";
    public float fontSize = 26;
    public Color textColor = new(30, 30, 40);
    public Color placeholderColor = new(140, 140, 150);
    public bool interactable = true;
    public event Action<string>? onValueChanged;
    public event Action<string>? onEndEdit;

    /// <summary>The field Tab moves to (a form's fields form a ring).</summary>
    public InputField? next;

    /// <summary>What Enter does in this field (a form's submit button), besides ending the edit.</summary>
    public Action? onSubmit;

    /// <summary>
    /// Focus is stored in EventSystem rather than here, so two fields cannot both hold it.
    /// </summary>
    public bool isFocused => EventSystem.focused == this;

    public void Focus()
    {
        if (interactable) EventSystem.Focus(this);
    }

    /// <summary>What is shown: the text, or dots for a password.</summary>
    public string displayText => isPassword ? new string('*', text.Length) : text;

    /// <summary>
    /// Drops handlers and links, as the copied ones would report to the source's form and Tab would
    /// lead into its fields. A cloned form has to subscribe and call Chain again.
    /// </summary>
    protected override void OnCloned()
    {
        onValueChanged = null;
        onEndEdit = null;
        next = null;
        onSubmit = null;
    }

    protected override void OnDisable()
    {
        // A disabled field must not go on receiving keys. Giving up the focus also raises
        // onEndEdit through EventSystem.
        if (isFocused) EventSystem.Focus(null);
    }

    public void SetText(string value)
    {
        // Cuts before comparing, so input beyond the limit that leaves the text unchanged raises
        // no event: with limit 5 and "abcde" present, setting "abcdef" is silent.
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        if (value == text) return;
        text = value;
        onValueChanged?.Invoke(text);
    }

    /// <summary>
    /// Appends at the end, skipping control characters and stopping at the limit. The result goes
    /// through SetText once, so a whole paste raises at most one change event.
    /// </summary>
    internal void TypeText(string s)
    {
        if (!interactable) return;
        var sb = new StringBuilder(text);
        foreach (var ch in s)
        {
            if (char.IsControl(ch)) continue;
            if (characterLimit > 0 && sb.Length >= characterLimit) break;
            sb.Append(ch);
        }
        SetText(sb.ToString());
    }

    internal void Key(KeyCode k)
    {
        switch (k)
        {
            case KeyCode.Backspace:
                if (text.Length > 0 && interactable) SetText(text[..^1]);
                break;
            case KeyCode.Paste:
                // line breaks and other control characters of the clipboard are dropped; the limit holds
                string clip;
                // A clipboard failure is logged and treated as an empty paste, so it does not
                // break the frame; running out of memory still propagates.
                try
                {
                    clip = Platform.Clipboard.GetText() ?? "";
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Log.Write("::_InputField paste failed " + e.GetType().Name);
                    clip = "";
                }
                TypeText(clip);
                break;
            case KeyCode.Tab:
                EndEdit();
                // Follows the links past fields that are hidden or not interactable, and leaves
                // the focus alone if none qualifies. The links must lead back to this field or end
                // in null, since nothing else stops the search then.
                for (var f = next; f != null && !ReferenceEquals(f, this); f = f.next)
                {
                    if (f.interactable && f.gameObject.activeInHierarchy)
                    {
                        EventSystem.Focus(f);
                        break;
                    }
                }
                break;
            case KeyCode.Enter:
                // Comes before onSubmit, so handlers that store the text on onEndEdit have run by
                // the time the form is submitted.
                EndEdit();
                onSubmit?.Invoke();
                break;
        }
    }

    /// <summary>Links the fields into a Tab ring in the given order; Enter in any of them runs <paramref name="submit"/>.</summary>
    public static void Chain(Action? submit, params InputField[] fields)
    {
        for (int i = 0; i < fields.Length; i++)
        {
            // The modulo closes the ring: three fields link 0 to 1, 1 to 2 and 2 to 0. A single
            // field links to itself, which the Tab search treats as the end.
            fields[i].next = fields[(i + 1) % fields.Length];
            fields[i].onSubmit = submit;
        }
    }

    internal void EndEdit() => onEndEdit?.Invoke(text);

    public override void Draw(IRenderer r, RectF rect)
    {
        r.RoundRect(rect.x, rect.y, rect.width, rect.height, Math.Min(12, rect.height / 3), color);
        r.RoundRectLines(rect.x, rect.y, rect.width, rect.height, Math.Min(12, rect.height / 3), isFocused ? 3 : 2,
            isFocused ? new Color(255, 190, 40) : new Color(170, 170, 185));
        var shown = text.Length == 0 ? placeholder : displayText;
        var c = text.Length == 0 ? placeholderColor : textColor;
        // Caps the font at 60% of the height, so a field 40 pixels high shows at most size 24.
        float s = Math.Min(fontSize, rect.height * 0.6f);
        var m = r.MeasureText(shown, s);
        float tx = rect.x + 14;
        r.PushClip(rect.Inset(4));
        // Text wider than the space between the 14-pixel margins is aligned to the right, so the
        // end being typed stays visible and the clip hides the start. A long placeholder keeps its
        // left alignment.
        if (m.X > rect.width - 28 && text.Length > 0) tx = rect.xMax - 14 - m.X;
        r.Text(shown, tx, rect.y + (rect.height - s) / 2f, s, c);
        // The caret blinks once a second: shown while time * 2 truncates to an even number, so
        // from 0 to 0.5 s, and hidden from 0.5 to 1 s.
        if (isFocused && ((int)(Time.time * 2) % 2 == 0))
        {
            float cx = text.Length == 0 ? rect.x + 14 : tx + m.X + 2;
            r.Rect(cx, rect.y + rect.height * 0.22f, 2, rect.height * 0.56f, textColor);
        }
        r.PopClip();
    }
}

/// <summary>A vertical scroll view: clips its content and scrolls it by wheel or drag.</summary>
public sealed class ScrollView : Component
{
    public SceneObject? content;

    /// <summary>Height of the content in local units; the view scrolls when it exceeds the view's own height.</summary>
    public float contentHeight;

    private float normalized = 1f;

    /// <summary>1 = top, 0 = bottom.</summary>
    public float verticalNormalizedPosition
    {
        get => normalized;
        set
        {
            normalized = Math.Clamp(value, 0f, 1f);
            // Moves the content at once, so the new position holds without waiting for the next
            // Update.
            Apply();
        }
    }

    /// <summary>
    /// The distance the content can travel: 500 of content in a view of 200 gives 300. It is zero
    /// when everything fits, so code that divides by it must check first.
    /// </summary>
    public float scrollRange => Math.Max(0, contentHeight - gameObject.size.Y);

    protected override void Awake()
    {
        if (gameObject.GetComponent<RectMask>() == null) gameObject.AddComponent<RectMask>();
    }

    protected internal override void Update()
    {
        if (content == null) return;
        var rect = gameObject.WorldRect;
        // A delta of 1 moves the content by 60 local units, which at a range of 300 changes the
        // position by 0.2. The pointer must be over the view.
        if (Input.scrollDelta != 0 && rect.Contains(Input.mousePosition) && scrollRange > 0)
            verticalNormalizedPosition += Input.scrollDelta * 60f / scrollRange;
        if (Input.touchCount > 0 && rect.Contains(Input.mousePosition) && scrollRange > 0)
        {
            var t = Input.GetTouch(0);
            if (t.phase == TouchPhase.Moved)
            {
                // The finger's movement is divided by the world scale to get local units, then by
                // the range to get a fraction. A zero scale counts as 1 to avoid dividing by zero.
                var ws = gameObject.WorldScale.Y;
                verticalNormalizedPosition += t.deltaPosition.Y / (ws == 0 ? 1 : ws) / scrollRange;
            }
        }
        // Repeated on each update, so a changed contentHeight or view size takes effect without
        // anyone setting the position.
        Apply();
    }

    private void Apply()
    {
        if (content == null || gameObject == null) return;
        // content hangs from the view's top edge; scrolling moves it up
        float top = -gameObject.size.Y / 2f;
        float offset = (1f - normalized) * scrollRange;
        // The position is the content's centre, hence the half height. For a view of 200 and
        // content of 500, the top position gives -100 + 250 = 150 and the bottom one 150 - 300 =
        // -150, where the content's lower edge meets the view's at 100.
        content.localPosition = new Vector3(content.localPosition.X, top + contentHeight / 2f - offset, content.localPosition.Z);
        // A content width of zero takes the view's width; any other width is kept. The height
        // always follows contentHeight.
        content.size = new Vector2(content.size.X == 0 ? gameObject.size.X : content.size.X, contentHeight);
    }
}

/// <summary>Routes the finger to buttons and input fields, and typed keys to the focused field.</summary>
public static class EventSystem
{
    /// <summary>
    /// The button the current press began on, held until release so that the two ends of the touch
    /// can be compared.
    /// </summary>
    private static Button? pressed;
    public static InputField? focused { get; private set; }

    public static void Focus(InputField? f)
    {
        if (ReferenceEquals(focused, f)) return;
        var old = focused;
        // Switched before the old field's EndEdit, so its handlers already see the new focus and
        // may move it again without being undone here.
        focused = f;
        old?.EndEdit();
    }

    /// <summary>
    /// Drops both references without calling EndEdit, so no handlers run.
    /// </summary>
    internal static void Reset()
    {
        pressed = null;
        focused = null;
    }

    /// <summary>Button or input field under the finger, honouring raycast blocking.</summary>
    internal static (Button? button, InputField? field) HitTest(DrawList list, Vector2 p)
    {
        var g = list.Raycast(p);
        if (g == null) return (null, null);
        if (g is InputField f) return (null, f);
        // Climbs from the graphic that was hit, so touching a label or icon inside a button finds
        // the button. A disabled button is passed over and the search goes on upwards. The nearest
        // match wins, and nothing is returned when no ancestor qualifies.
        for (var o = g.gameObject; o != null; o = o.parent)
        {
            var b = o.GetComponent<Button>();
            if (b != null && b.enabled) return (b, null);
            if (o.GetComponent<InputField>() is InputField inf) return (null, inf);
        }
        return (null, null);
    }

    /// <summary>Runs once per frame before the update pass, when the pointer changed or keys were typed.</summary>
    internal static void Process(Scene scene, DrawList list)
    {
        bool began = Input.GetMouseButtonDown(0);
        bool ended = Input.GetMouseButtonUp(0);
        if (began || ended)
        {
            // Rebuilt before the hit test so that it works on the scene as it stands now.
            list.Build(scene);
            var (b, f) = HitTest(list, Input.mousePosition);
            if (began)
            {
                pressed = b != null && b.interactable ? b : null;
                if (pressed != null) pressed.isPressed = true;
                // Touching an interactable field focuses it. Touching a button leaves the focus
                // where it is, so its handler can still act on the edited field; touching anything
                // else clears it.
                if (f != null && f.interactable) Focus(f);
                else if (b == null) Focus(null);
            }
            else
            {
                var p = pressed;
                pressed = null;
                if (p != null)
                {
                    p.isPressed = false;
                    // Clicks only when the release lands on the button where the press began, so
                    // sliding off cancels. Press checks again that the button is still visible and
                    // enabled.
                    if (ReferenceEquals(p, b)) p.Press();
                }
            }
        }
        if (focused != null)
        {
            // A parent may have been hidden since the last frame; the field then loses the focus
            // before any input reaches it.
            if (!focused.gameObject.activeInHierarchy)
            {
                Focus(null);
                return;
            }
            var s = Input.inputString;
            if (s.Length > 0) focused.TypeText(s);
            // Typed text has been added by now, so Enter in the same frame submits it. The focus
            // is read anew for each key, because a handler may clear or move it.
            foreach (var k in keyOrder)
                if (Input.GetKeyDown(k)) focused?.Key(k);
        }
    }

    /// <summary>
    /// Edits come before Enter, so it submits the updated text, and Tab comes last because it moves
    /// the focus and later keys would go to another field.
    /// </summary>
    private static readonly KeyCode[] keyOrder = { KeyCode.Paste, KeyCode.Backspace, KeyCode.Enter, KeyCode.Tab };
}
