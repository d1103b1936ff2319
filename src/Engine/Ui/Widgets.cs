using System.Numerics;
using ElementHeist.Engine.Scenes;

namespace ElementHeist.Engine.Ui;

/// <summary>A named picture with a native size in pixels; what it looks like is content (the host draws it by name).</summary>
public sealed class Sprite : IAsset
{
    /// <summary>Creates a sprite.</summary>
    public Sprite(string name, Vector2 nativeSize, Color tint = default)
    {
        Name = name;
        NativeSize = nativeSize;
        Tint = tint == default ? Color.White : tint;
    }

    /// <summary>The sprite's name, by which the host finds its picture.</summary>
    public string Name { get; }

    /// <summary>Native size in pixels.</summary>
    public Vector2 NativeSize { get; }

    /// <summary>Main colour of the picture.</summary>
    public Color Tint { get; }

    /// <inheritdoc/>
    public override string ToString() => Name;
}

/// <summary>Marks the root of the interface: its descendants are screen-space elements positioned in pixels.</summary>
public sealed class Canvas : Component
{
    private int _sortOrder;

    /// <summary>Drawing order among canvases.</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set => UiSwitch.Set(this, ref _sortOrder, value);
    }
}

/// <summary>
/// Hides a subtree of the interface from drawing and from the pointer while its objects stay active and their
/// components keep running: for screens that must exist (and tick) before they are meant to be seen.
/// </summary>
public sealed class UiGroup : Component
{
    private bool _visible = true;

    /// <summary>Whether the subtree is drawn and can be pointed at.</summary>
    public bool Visible
    {
        get => _visible;
        set => UiSwitch.Set(this, ref _visible, value);
    }
}

/// <summary>
/// A screen-space element. Its transform's world position is its centre in screen pixels (origin bottom-left,
/// y up); its size is in pixels and scales with the transform.
/// </summary>
public class UiElement : Component
{
    /// <summary>Size in pixels before scaling.</summary>
    public Vector2 Size { get; set; } = new(100, 100);

    private int _order;

    /// <summary>Drawn above elements with a lower order, then in hierarchy order.</summary>
    public int Order
    {
        get => _order;
        set => UiSwitch.Set(this, ref _order, value);
    }

    /// <summary>Catches the pointer: nothing drawn beneath the element takes a press where it lies (the backdrop of
    /// a modal screen).</summary>
    public bool BlocksPointer { get; set; }

    /// <summary>The screen rectangle: bottom-left corner and size, scale applied.</summary>
    public (Vector2 Min, Vector2 Size) ScreenRect
    {
        get
        {
            var s = Transform.LossyScale;
            var size = new Vector2(Size.X * MathF.Abs(s.X), Size.Y * MathF.Abs(s.Y));
            var c = Transform.Position;
            return (new Vector2(c.X, c.Y) - (size / 2f), size);
        }
    }

    /// <summary>True when a screen point lies inside the element's rectangle.</summary>
    public bool Contains(Vector2 point)
    {
        var (min, size) = ScreenRect;
        return point.X >= min.X && point.Y >= min.Y && point.X <= min.X + size.X && point.Y <= min.Y + size.Y;
    }
}

/// <summary>How a filled image shows its fill amount.</summary>
public enum FillMethod
{
    /// <summary>Not filled: the whole picture shows.</summary>
    None,

    /// <summary>Filled from the left edge.</summary>
    Horizontal,

    /// <summary>Filled from the bottom edge.</summary>
    Vertical,

    /// <summary>Filled clockwise around the centre, from the top.</summary>
    Radial,
}

/// <summary>A picture on the screen, optionally filled.</summary>
public sealed class Image : UiElement
{
    private float _fillAmount = 1f;

    /// <summary>The picture.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Tint colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>How much of the picture shows, kept in [0, 1].</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>How the fill amount shows.</summary>
    public FillMethod FillMethod { get; set; }

    /// <summary>Sets the size to the sprite's native size.</summary>
    public void SetNativeSize()
    {
        if (Sprite is not null)
        {
            Size = Sprite.NativeSize;
        }
    }
}

/// <summary>Horizontal alignment of a text.</summary>
public enum TextAlign
{
    /// <summary>Left.</summary>
    Left,

    /// <summary>Centre.</summary>
    Center,

    /// <summary>Right.</summary>
    Right,
}

/// <summary>
/// A text on the screen. A text that changes during play (a time, a counter) can be written in place with
/// <see cref="SetChars"/> into a buffer the text owns, so a change makes no string; <see cref="Chars"/> reads
/// either kind without making one.
/// </summary>
public sealed class Text : UiElement
{
    // Not read-only: template copies take over the characters (the cloner leaves read-only fields to the constructor).
#pragma warning disable IDE0044
    private char[] _chars = [];
#pragma warning restore IDE0044
    private int _length;

    // Null while the text is the buffer's characters and nobody has asked for its string yet.
    private string? _value = "";

    /// <summary>The text shown. For a text written with <see cref="SetChars"/> the string is made when first read.</summary>
    public string Value
    {
        get => _value ??= new string(_chars, 0, _length);
        set
        {
            // The same text again keeps its version, as SetChars does, so it is not measured again.
            value ??= "";
            if (value.AsSpan().SequenceEqual(Chars))
            {
                _value ??= value;
                return;
            }

            _value = value;
            _length = 0;
            Version++;
        }
    }

    /// <summary>The text shown, read without making a string.</summary>
    public ReadOnlySpan<char> Chars => _value is { } value ? value.AsSpan() : _chars.AsSpan(0, _length);

    /// <summary>Goes up with every change of the text, so whoever measures it can keep the measure until then.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Shows a copy of <paramref name="chars"/> (formatted in place by the caller, on the stack say), kept in the
    /// text's own buffer, which grows only for a longer text than it has held. The same characters again change nothing.
    /// </summary>
    public void SetChars(ReadOnlySpan<char> chars)
    {
        if (chars.SequenceEqual(Chars))
        {
            return;
        }

        if (_chars.Length < chars.Length)
        {
            _chars = new char[Math.Max(chars.Length, Math.Max(32, _chars.Length * 2))];
        }

        chars.CopyTo(_chars);
        _length = chars.Length;
        _value = null;
        Version++;
    }

    /// <summary>
    /// Gives the buffer room for <paramref name="chars"/> characters ahead of use (while the scene loads), so that
    /// the first text written in place during play allocates nothing either.
    /// </summary>
    public void KeepRoom(int chars)
    {
        if (_chars.Length >= chars)
        {
            return;
        }

        var room = new char[chars];
        _chars.AsSpan(0, _length).CopyTo(room);
        _chars = room;
    }

    /// <summary>Room for any whole number <see cref="SetNumber"/> writes.</summary>
    public const int NumberRoom = 20;

    /// <summary>Shows a whole number as plain invariant digits, written in place.</summary>
    public void SetNumber(long value)
    {
        Span<char> digits = stackalloc char[NumberRoom];
        var number = new CharWriter(digits);
        number.Append(value);
        SetChars(number.Written);
    }

    /// <summary>Font size in pixels.</summary>
    public int FontSize { get; set; } = 32;

    /// <summary>Colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Alignment inside the rectangle.</summary>
    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>Bold face.</summary>
    public bool Bold { get; set; }

    /// <summary>Breaks lines between words so each fits the rectangle's width (besides the text's own line breaks).</summary>
    public bool Wrap { get; set; }
}

/// <summary>A clickable element; the host calls <see cref="Click"/> when the pointer releases over it.</summary>
public sealed class Button : UiElement
{
    private readonly List<Action> _onClick = [];

    /// <summary>False: the button ignores clicks and is drawn dimmed.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Label drawn on the button, if any.</summary>
    public string Label { get; set; } = "";

    /// <summary>Face colour.</summary>
    public Color Color { get; set; } = new(0.25f, 0.55f, 0.95f);

    /// <summary>Number of click handlers.</summary>
    public int HandlerCount => _onClick.Count;

    /// <summary>Adds a click handler.</summary>
    public void AddListener(Action handler) => _onClick.Add(handler ?? throw new ArgumentNullException(nameof(handler)));

    /// <summary>Removes a click handler.</summary>
    public void RemoveListener(Action handler) => _onClick.Remove(handler);

    /// <summary>Clicks the button: every handler runs, on a snapshot of the list. Ignored while not interactable or
    /// inactive, and before the button has started (its screen is not set up yet).</summary>
    public bool Click()
    {
        if (!Interactable || !IsActiveAndEnabled || !Started)
        {
            return false;
        }

        foreach (var h in _onClick.ToArray())
        {
            try
            {
                h();
            }
            catch (Exception ex)
            {
                World.Log.Error($"click of {Name} failed: {ex.GetType().Name}: {ex.Message}", ex);
            }
        }

        return true;
    }
}

/// <summary>A text style of the immediate-mode label.</summary>
public sealed class TextStyle
{
    /// <summary>Font size in pixels.</summary>
    public int FontSize { get; set; } = 14;

    /// <summary>Bold face.</summary>
    public bool Bold { get; set; }

    /// <summary>Colour.</summary>
    public Color Color { get; set; } = Color.White;
}

/// <summary>An immediate-mode label to draw this frame.</summary>
public readonly record struct GuiLabel(Vector2 TopLeft, string Text, TextStyle Style);

/// <summary>Labels drawn in the interface pass, in top-left screen coordinates (y down), as immediate-mode interfaces do.</summary>
public sealed class GuiLayer
{
    private readonly List<GuiLabel> _labels = [];

    /// <summary>Labels of the latest pass.</summary>
    public IReadOnlyList<GuiLabel> Labels => _labels;

    /// <summary>Draws a label with the default layout (top-left corner of the screen).</summary>
    public void Label(string text, TextStyle style) => _labels.Add(new GuiLabel(Vector2.Zero, text, style));

    /// <summary>Draws a label at a position measured from the top-left corner.</summary>
    public void Label(Vector2 topLeft, string text, TextStyle style) => _labels.Add(new GuiLabel(topLeft, text, style));

    internal void BeginPass() => _labels.Clear();
}

/// <summary>A line through world points, drawn on the board.</summary>
public sealed class LineRenderer : Component, Visuals.IBoardDrawn
{
    // Not read-only: template copies take over the points (the cloner leaves read-only lists to the constructor).
#pragma warning disable IDE0044
    private List<Vector3> _points = [];
#pragma warning restore IDE0044

    // Run before every read or write of the points, so whoever holds points back writes them first. A delegate,
    // so template copies do not take it over.
    private Action? _settle;

    /// <summary>Number of points; growing adds points at the origin, shrinking drops the last ones.</summary>
    public int PositionCount
    {
        get
        {
            _settle?.Invoke();
            return _points.Count;
        }

        set
        {
            _settle?.Invoke();
            value = Math.Max(0, value);
            while (_points.Count < value)
            {
                _points.Add(Vector3.Zero);
            }

            if (_points.Count > value)
            {
                _points.RemoveRange(value, _points.Count - value);
            }
        }
    }

    /// <summary>Sets one point (in world space unless <see cref="UseWorldSpace"/> is false).</summary>
    public void SetPosition(int index, Vector3 position)
    {
        _settle?.Invoke();
        _points[index] = position;
    }

    /// <summary>One point.</summary>
    public Vector3 GetPosition(int index)
    {
        _settle?.Invoke();
        return _points[index];
    }

    /// <summary>The points.</summary>
    public IReadOnlyList<Vector3> Points
    {
        get
        {
            _settle?.Invoke();
            return _points;
        }
    }

    /// <summary>
    /// Has <paramref name="settle"/> run before each read or write of the points, so a writer that changes them
    /// every frame can hold them back until someone looks (headless, nobody does). It must write them through
    /// <see cref="SetPosition"/>, which runs it again: it should do nothing while nothing is held back.
    /// </summary>
    public void SettleWith(Action? settle) => _settle = settle;

    /// <summary>Line width in world units.</summary>
    public float Width { get; set; } = 0.05f;

    /// <summary>Colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Draws a segment from the last point back to the first.</summary>
    public bool Loop { get; set; }

    /// <summary>Points are world positions (true) or local to the object (false).</summary>
    public bool UseWorldSpace { get; set; } = true;
}

/// <summary>
/// A see-through wedge lying on the board: the area swept by a set of lines that leave from one point (a fan of
/// sight rays), filled and edged, through each line's far end. It follows the lines as they change.
/// </summary>
public sealed class FanRenderer : Component, Visuals.IBoardDrawn
{
    /// <summary>The lines, in order round the fan; the first point of the first one is the fan's tip.</summary>
    public LineRenderer[] Lines { get; set; } = [];

    /// <summary>Colour of the filled area, alpha included.</summary>
    public Color Fill { get; set; } = Color.White.WithAlpha(0.3f);

    /// <summary>Colour of the edge round the area.</summary>
    public Color Edge { get; set; } = Color.White;

    /// <summary>Width of the edge in world units.</summary>
    public float EdgeWidth { get; set; } = 0.06f;
}

/// <summary>A sprite lying in the world (a footprint, a decal), coloured by <see cref="Color"/>.</summary>
public sealed class SpriteRenderer : Component, Visuals.IBoardDrawn
{
    /// <summary>The picture.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Colour, alpha included.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Size in world units.</summary>
    public Vector2 Size { get; set; } = new(0.4f, 0.4f);

    /// <summary>Lies flat on the board (true) or faces the camera (false).</summary>
    public bool Flat { get; set; } = true;
}

/// <summary>Sets what decides the interface's order or visibility, telling the world only when it changes.</summary>
internal static class UiSwitch
{
    public static void Set<T>(Component owner, ref T field, T value)
        where T : IEquatable<T>
    {
        if (field.Equals(value))
        {
            return;
        }

        field = value;
        owner.SceneObject?.World?.NoteSwitch();
    }
}
