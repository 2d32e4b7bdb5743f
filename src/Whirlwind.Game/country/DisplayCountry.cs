using System.Numerics;
using Whirlwind.Game.gui;
using Whirlwind.Platform.Content;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Gui;
using Whirlwind.Platform.Input;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.country;

/// <summary>
/// The country panel: a spinner while the detection runs, then the flag with the country and continent names (or the
/// status message). Tapping the flag opens a manual code entry, in a text field and on the on-screen keyboard; the
/// entered code starts a new run for it.
/// </summary>
public sealed class DisplayCountry : Component
{
    public CountryDetection? countryDetection;

    /// <summary>Replaced at start by the resolution level's holder of the same name.</summary>
    public SingleGUIStyle? labelStyle;

    /// <summary>Replaced at start by the resolution level's holder of the same name.</summary>
    public SingleGUIStyle? inputfieldStyle;

    public LoadingIndicator? loadingIndicator;

    /// <summary>Drawn over the whole screen first in every GUI pass.</summary>
    public Texture? vignette;

    private bool inputManually;
    private string inputCC = "";

    /// <summary>Top-left corner of the flag in base units from the top-left screen corner.</summary>
    public Vector2 offset = new(10, 10);

    /// <summary>The keyboard the panel opened, while it is open.</summary>
    public OnScreenKeyboard? keyboard;

    /// <summary>Start a locate run when the panel is created. Off where the detection's result is filled in another way (the ads-and-privacy screen).</summary>
    public bool locateOnCreate = true;

    // A button asked for the code entry; it opens in the next GUI pass that shows the result.
    private bool _entryAsked;

    // The result label, rebuilt only when the names change.
    private string? shownName;
    private string? shownContinent;
    private string resultLabel = "";

    protected override void OnCreate()
    {
        if (!locateOnCreate)
            return;
        loadingIndicator!.Show(offset + countryDetection!.flagDimensions * 0.5f);
        StartRoutine(countryDetection.Locate());
    }

    protected override void OnStart()
    {
        labelStyle = LevelStyles.Load(Assets, labelStyle);
        inputfieldStyle = LevelStyles.Load(Assets, inputfieldStyle);
    }

    /// <summary>Open the code entry, as a press on the flag does (for a visible "Change country" button).</summary>
    public void EnterCodeManually() => _entryAsked = true;

    private void ProcessManualInput()
    {
        Log.Line("ProcessManualInput");
        loadingIndicator!.Show(offset + countryDetection!.flagDimensions * 0.5f);
        string code = inputCC.Length >= 2 ? inputCC[..2].ToUpperInvariant() : "XX";
        StartRoutine(countryDetection.Locate(code));
        inputManually = false;
    }

    protected override void OnGuiPass(GuiPass gui)
    {
        if (ScreenCtrl.instance is not { } ctrl)
            return;
        CountryDetection detection = countryDetection!;
        LoadingIndicator spinner = loadingIndicator!;
        gui.Matrix = ctrl.matrix;
        gui.DrawTexture(ctrl.FullScreenRect(), vignette);

        if (!detection.done)
        {
            if (!spinner.on)
                spinner.Show(new Vector2(0, -20));
            return;
        }
        if (spinner.on)
            spinner.Hide();

        Vector2 flag = detection.flagDimensions;
        Rect flagRect = ctrl.ScaledRectTopLeft(offset.X, offset.Y, flag.X, flag.Y);
        Rect textRect = ctrl.ScaledRectTopLeft(offset.X + flag.X + 5, offset.Y, 400, flag.Y);
        if (inputManually)
        {
            if (keyboard is not null)
            {
                inputCC = keyboard.Text;
                if (keyboard.Done)
                {
                    keyboard = null;
                    ProcessManualInput();
                }
                else if (!keyboard.IsOpen)
                {
                    // Closed without finishing (Escape, its Close key): the field takes the typing from here on.
                    keyboard = null;
                }
            }
            if (gui.Event.KeyCode == GuiEvent.Return)
            {
                ProcessManualInput();
            }
            else if (gui.Event.Type == GuiEventType.Key && gui.Event.Key == Key.Escape && keyboard is null)
            {
                // Back out of the code entry to the result.
                gui.Use();
                inputManually = false;
            }
            else
            {
                gui.NameNextControl("CCField");
                inputCC = gui.TextField(flagRect, inputCC, inputfieldStyle?.style);
                if (inputCC.Length >= 3)
                    inputCC = inputCC[..2];
                gui.FocusControl("CCField");
                gui.Label(textRect, "Enter Country Code", labelStyle?.style);
            }
        }
        else
        {
            gui.DrawTexture(flagRect, detection.flagTexture);
            gui.Label(textRect, ResultText(detection), labelStyle?.style);
            if (gui.InvisibleButton(flagRect) || _entryAsked)
            {
                _entryAsked = false;
                inputManually = true;
                inputCC = "";
                keyboard = gui.Keyboard.Open("");
            }
        }
    }

    private string ResultText(CountryDetection detection)
    {
        if (string.IsNullOrEmpty(detection.countryName))
            return detection.statusMessage;
        if (!ReferenceEquals(shownName, detection.countryName) || !ReferenceEquals(shownContinent, detection.continentName))
        {
            shownName = detection.countryName;
            shownContinent = detection.continentName;
            resultLabel = shownName + ", " + shownContinent;
        }
        return resultLabel;
    }
}
