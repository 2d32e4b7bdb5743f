using Whirlwind.Platform.Rendering;

namespace Whirlwind.Platform.Gui;

/// <summary>Where text sits inside its rectangle.</summary>
public enum TextPlacement
{
    TopLeft,
    TopCenter,
    TopRight,
    MiddleLeft,
    Center,
    MiddleRight,
    BottomLeft,
    BottomCenter,
    BottomRight,
}

/// <summary>
/// How a label or text field looks. Scene files and style holders (<c>NAME.object.json</c> with a
/// <c>SingleGUIStyle</c>) write it as a plain object: <c>{"Font": "DejaVuSans", "FontSize": 20, "TextColor": "#FFFFFF",
/// "Alignment": "MiddleLeft", "Background": "#00000080", "Padding": 4}</c>.
/// </summary>
public sealed class GuiStyle
{
    /// <summary>A font in content/fonts (without extension).</summary>
    public string Font = "DejaVuSans";

    /// <summary>Text height in GUI units (pixels under a unit-scale matrix).</summary>
    public float FontSize = 16f;

    public Color TextColor = Color.White;
    public TextPlacement Alignment = TextPlacement.TopLeft;

    /// <summary>Fill behind the control; fully clear draws nothing.</summary>
    public Color Background = Color.Clear;

    /// <summary>Space kept clear between the rectangle's edges and the text, in GUI units.</summary>
    public float Padding;

    /// <summary>The look of a label when no style is given: white 16-unit text at the upper left. Shared: never change it.</summary>
    public static GuiStyle DefaultLabel { get; } = new();

    /// <summary>The look of a text field when no style is given. Shared: never change it.</summary>
    public static GuiStyle DefaultTextField { get; } = new()
    {
        Alignment = TextPlacement.MiddleLeft,
        Background = new Color(0.1f, 0.1f, 0.1f, 0.8f),
        Padding = 4f,
    };

    /// <summary>The look of a labelled button when no style is given. Shared: never change it.</summary>
    public static GuiStyle DefaultButton { get; } = new()
    {
        Alignment = TextPlacement.Center,
        Background = new Color(0.25f, 0.3f, 0.4f, 0.95f),
        Padding = 4f,
    };
}
