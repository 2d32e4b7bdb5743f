using System.Numerics;
using Whirlwind.Platform.Content;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Rendering;

namespace Whirlwind.Platform.Gui;

public enum GuiEntryKind
{
    Texture,
    Label,
    TextField,
    Rectangle,
}

/// <summary>One thing the GUI pass drew: a kind, a rectangle in GUI coordinates and the GUI matrix that maps them to pixels.</summary>
public readonly record struct GuiEntry(GuiEntryKind Kind, Rect Rect, Matrix4x4 Matrix, Texture? Texture, string? Text, GuiStyle? Style, Color Tint);

/// <summary>What a frame's GUI drew, in order; the window draws it over the 3D scene and tests read it.</summary>
public sealed class DisplayList
{
    private readonly List<GuiEntry> _entries = [];

    public IReadOnlyList<GuiEntry> Entries => _entries;

    internal void Clear() => _entries.Clear();

    internal void Add(in GuiEntry entry) => _entries.Add(entry);
}
