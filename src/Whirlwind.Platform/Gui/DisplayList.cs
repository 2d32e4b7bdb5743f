using System.Numerics;
using Whirlwind.Platform.Content;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Rendering;

namespace Whirlwind.Platform.Gui;

/// <summary>
/// What a display-list entry asks the drawing code to do. Every entry is drawn in list order over the 3D scene,
/// with its <see cref="GuiEntry.Rect"/> in GUI coordinates mapped to screen pixels by its <see cref="GuiEntry.Matrix"/>
/// (translation, rotation about the GUI origin, scale; the rectangle turns and scales with it).
/// </summary>
public enum GuiEntryKind
{
    /// <summary><see cref="GuiEntry.Texture"/> stretched over the whole rectangle, multiplied by <see cref="GuiEntry.Tint"/>.</summary>
    Texture,

    /// <summary>
    /// A text in a style: first the style's <see cref="GuiStyle.Background"/> fills the rectangle (nothing when fully clear),
    /// then <see cref="GuiEntry.Text"/> in the style's font, size and colour, placed by its alignment inside the rectangle
    /// after its padding. "\n" starts a new line; nothing else wraps, and text may run past the rectangle.
    /// </summary>
    Label,

    /// <summary>
    /// A one-line text field: drawn like <see cref="Label"/> with the field's current text; when
    /// <see cref="GuiEntry.Focused"/> is set (it has the keyboard focus) a caret follows the text.
    /// <see cref="GuiEntry.Control"/> is the field's name, if it was given one.
    /// </summary>
    TextField,

    /// <summary>The rectangle filled with <see cref="GuiEntry.Tint"/>.</summary>
    Rectangle,

    /// <summary>A frame around a control that has the keyboard focus, drawn just outside its rectangle.</summary>
    FocusFrame,
}

/// <summary>One thing the GUI pass drew: a kind, a rectangle in GUI coordinates and the GUI matrix that maps them to pixels.</summary>
public readonly record struct GuiEntry(GuiEntryKind Kind, Rect Rect, Matrix4x4 Matrix, Texture? Texture, string? Text, GuiStyle? Style, Color Tint)
{
    /// <summary>The name given to the control that drew this entry (<see cref="GuiPass.NameNextControl"/>), or null.</summary>
    public string? Control { get; init; }

    /// <summary>A control that has the keyboard focus (a text field shows a caret; a button is also followed by a <see cref="GuiEntryKind.FocusFrame"/>).</summary>
    public bool Focused { get; init; }
}

/// <summary>What a frame's GUI drew, in order; the window draws it over the 3D scene and tests read it.</summary>
public sealed class DisplayList
{
    private readonly List<GuiEntry> _entries = [];

    public IReadOnlyList<GuiEntry> Entries => _entries;

    internal void Clear() => _entries.Clear();

    internal void Add(in GuiEntry entry) => _entries.Add(entry);
}
