using System.Numerics;
using Whirlwind.Platform.Content;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Rendering;

namespace Whirlwind.Platform.Gui;

/// <summary>
/// The immediate-mode GUI as a GUI hook sees it. Drawing calls record entries into the frame's display list,
/// each with the GUI matrix in force when it was drawn.
/// </summary>
public sealed class GuiPass
{
    private readonly DisplayList _list = new();

    /// <summary>Maps GUI coordinates to screen pixels (origin top-left, y downward).</summary>
    public Matrix4x4 Matrix { get; set; } = Matrix4x4.Identity;

    public DisplayList DisplayList => _list;

    internal void BeginFrame()
    {
        _list.Clear();
        Matrix = Matrix4x4.Identity;
    }

    /// <summary>Draw a texture stretched into a rectangle.</summary>
    public void DrawTexture(Rect rect, Texture? texture)
    {
        if (texture is not null)
            _list.Add(new GuiEntry(GuiEntryKind.Texture, rect, Matrix, texture, null, null, Color.White));
    }

    /// <summary>Draw a text in a rectangle; without a style, the default label look.</summary>
    public void Label(Rect rect, string text, GuiStyle? style = null) =>
        _list.Add(new GuiEntry(GuiEntryKind.Label, rect, Matrix, null, text, style ?? GuiStyle.DefaultLabel, Color.White));

    /// <summary>Fill a rectangle with a colour.</summary>
    public void FillRect(Rect rect, Color color) =>
        _list.Add(new GuiEntry(GuiEntryKind.Rectangle, rect, Matrix, null, null, null, color));

    /// <summary>A GUI point in screen pixels under the current matrix.</summary>
    public Vector2 ToScreen(Vector2 p)
    {
        Vector3 s = Vector3.Transform(new Vector3(p, 0), Matrix);
        return new Vector2(s.X, s.Y);
    }
}
