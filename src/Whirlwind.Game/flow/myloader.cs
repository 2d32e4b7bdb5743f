using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.flow;

/// <summary>The loader scene's timer: after a little over 2.1 seconds of frames, go on to the game or back to the menu.</summary>
public sealed class myloader : Component
{
    private float time;

    protected override void OnStart() => time = 0f;

    protected override void OnFrame()
    {
        time += Clock.Delta;
        if (time > 2.1f)
        {
            int bandera = Prefs.ReadInt("BANDERA");
            Log.Line("BANDERA: " + bandera.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Scenes.Load(bandera == 1 ? "MainCity" : "Menu");
        }
    }
}
