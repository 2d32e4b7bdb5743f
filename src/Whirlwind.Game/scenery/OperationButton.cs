using System.Reflection;
using System.Numerics;
using Whirlwind.Game.gui;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Gui;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.scenery;

/// <summary>
/// An on-screen button that calls a public operation (no arguments, no result) of a component by name, such as
/// <c>LocateNow</c> or <c>ButtonYesNPA</c>. A name that the component lacks stops the scene load. The button's GUI
/// control is named after its object, so the keyboard focus can be sent to it by that name.
/// </summary>
public sealed class OperationButton : Component, ISceneLoadCheck
{
    /// <summary>The component whose operation a press calls.</summary>
    public Component? target;

    /// <summary>The operation's name.</summary>
    public string operation = "";

    public string label = "";
    public ScreenAnchor anchor = ScreenAnchor.Center;

    /// <summary>
    /// The size (base units) of the centred group this one belongs to (a panel and what lies on it); where the screen
    /// is too small for the group, it shrinks about the screen's centre as one. Zero: drawn at the controller's scale.
    /// </summary>
    public Vector2 fit;

    /// <summary>Position (from the anchor) and size in base units.</summary>
    public Rect rect = new(0, 0, 160, 40);

    /// <summary>
    /// Whether the keyboard focus comes to this button whenever it appears (its object becomes active), so that Tab and
    /// the arrows start from it; the focus shows once a key moves it.
    /// </summary>
    public bool focusWhenShown;

    /// <summary>Replaced at start by the resolution level's holder of the same name; none gives the default button look.</summary>
    public SingleGUIStyle? style;

    private MethodInfo? _bound;

    public (string Field, string Problem)? CheckLoadedValues()
    {
        if (target is null)
            return ("target", "must name a component, for example {\"ref\": \"id\", \"component\": \"Class\"}");
        if (FindOperation(target.GetType(), operation) is null)
            return ("operation", $"{target.GetType().Name} has no public operation \"{operation}\" without arguments or result");
        return null;
    }

    /// <summary>A public instance method of a component class, without parameters or result.</summary>
    internal static MethodInfo? FindOperation(Type type, string name) =>
        type.GetMethods(BindingFlags.Public | BindingFlags.Instance).FirstOrDefault(m =>
            m.Name == name && !m.IsSpecialName && !m.IsGenericMethodDefinition && m.ReturnType == typeof(void)
            && m.GetParameters().Length == 0 && m.DeclaringType is { } declaring && declaring.IsSubclassOf(typeof(Component)));

    protected override void OnCreate()
    {
        // Scene files were checked while loading; this catches objects built in code.
        _bound = target is null ? null : FindOperation(target.GetType(), operation);
        if (_bound is null && CheckLoadedValues() is { } fault)
            Log.Warning($"OperationButton on '{Object.Name}': {fault.Field}: {fault.Problem}; the button does nothing.");
    }

    protected override void OnStart() => style = LevelStyles.Load(Assets, style);

    protected override void OnSwitchedOn()
    {
        if (focusWhenShown)
            Host.Gui.FocusControl(Object.Name);
    }

    protected override void OnGuiPass(GuiPass gui)
    {
        if (ScreenCtrl.instance is not { } ctrl)
            return;
        gui.Matrix = fit.X > 0f && fit.Y > 0f ? SceneryLayout.Fitted(ctrl, fit.X, fit.Y) : ctrl.matrix;
        gui.NameNextControl(Object.Name);
        if (gui.Button(SceneryLayout.Place(ctrl, anchor, rect), label, style?.style) && _bound is not null && target is { IsAlive: true })
            _bound.Invoke(target, BindingFlags.DoNotWrapExceptions, null, null, null);
    }
}
