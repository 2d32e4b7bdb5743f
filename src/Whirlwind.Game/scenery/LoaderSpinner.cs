using System.Numerics;
using Whirlwind.Game.gui;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.scenery;

/// <summary>Keeps the spinner on its object switched on at the middle of the screen (the loader scene's wait).</summary>
public sealed class LoaderSpinner : Component
{
    private LoadingIndicator? _spinner;

    protected override void OnStart() => _spinner = Object.Get<LoadingIndicator>();

    protected override void OnFrame()
    {
        if (_spinner is null || ScreenCtrl.instance is not { } ctrl)
            return;
        // The spinner's position is in base units from the top-left corner.
        _spinner.Show(new Vector2(Screen.Width, Screen.Height) * 0.5f / ctrl.ScaleFactor);
    }
}
