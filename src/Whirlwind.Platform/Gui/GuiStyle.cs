using Whirlwind.Platform.Rendering;

namespace Whirlwind.Platform.Gui;

/// <summary>Where text sits inside its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>How a label or text field looks.</summary>
public sealed class GuiStyle
{
    /// <summary>A font in content/fonts (without extension).</summary>
    public string Font = "DejaVuSans";
    public float FontSize = 16f;
    public Color TextColor = Color.White;
    public TextAnchor Alignment = TextAnchor.UpperLeft;

    /// <summary>Fill behind the control; fully clear draws nothing.</summary>
    public Color Background = Color.Clear;

    /// <summary>The look of a label when no style is given.</summary>
    public static GuiStyle DefaultLabel => new();
}
