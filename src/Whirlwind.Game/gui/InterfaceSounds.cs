using Whirlwind.Platform.Audio;
using Whirlwind.Platform.Content;
using Whirlwind.Platform.Gui;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.gui;

/// <summary>
/// A click for every button pressed in the scene's GUI (by pointer or keyboard), on the <see cref="SoundEmitter"/> of
/// this object, which the scene puts on the interface bus. It listens in the GUI passes, so it clicks in a paused game too.
/// </summary>
public sealed class InterfaceSounds : Component
{
    public SoundClip? click;

    private long _heard = -1;

    protected override void OnGuiPass(GuiPass gui)
    {
        if (_heard < 0 || gui.Presses < _heard)
            _heard = gui.Presses;
        if (gui.Presses == _heard)
            return;
        _heard = gui.Presses;
        if (click is not null && Object.Get<SoundEmitter>() is { } voice)
            voice.Play(click);
    }
}
