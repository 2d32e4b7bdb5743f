using System.Numerics;
using Whirlwind.Game.storm;
using Whirlwind.Platform.Audio;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Gui;
using Whirlwind.Platform.Rendering;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.scenery;

/// <summary>
/// Words for the sounds that tell the player something, for those who play without sound
/// (<see cref="ComfortSettings.Captions"/>): "thunder" when <see cref="thunder"/>'s sound is heard (a positioned one after
/// its way to the listener at the speed of sound, as the mixer delays it), "wind rising" when the storm
/// steps up a tier, "glass breaking" when a window goes. Each line shows for <see cref="seconds"/>, the newest at the
/// bottom, at most <see cref="MostLines"/>, in the middle of the screen's lower part: between the joystick and the key
/// button and above the window's own notices, so it covers no control. Hidden while the game is paused.
/// </summary>
public sealed class SoundCaptions : Component
{
    public const int MostLines = 3;

    public const string Thunder = "thunder", WindRising = "wind rising", GlassBreaking = "glass breaking";

    /// <summary>The emitter the thunder plays on.</summary>
    public SoundEmitter? thunder;

    /// <summary>The storm day, for its tiers and breaks.</summary>
    public StormDay? day;

    public float seconds = 3f;

    private readonly string[] _lines = new string[MostLines];
    private readonly string[] _shownText = new string[MostLines];
    private readonly double[] _until = new double[MostLines];
    private readonly GuiStyle _style = new()
    {
        TextColor = new Color(1f, 1f, 0.92f),
        Background = new Color(0.03f, 0.04f, 0.06f, 0.78f),
        Alignment = TextPlacement.Center,
    };
    /// <summary>When the thunders on their way will be heard (game time); empty slots are infinite.</summary>
    private readonly float[] _thunderHeard = [float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity];
    private int _thunders = -1, _tier = -1;
    private float _lastBreak = float.NegativeInfinity;

    /// <summary>The lines showing now, oldest first.</summary>
    public IEnumerable<string> Shown => _lines.Where((l, i) => l is not null && _until[i] > Clock.Time);

    protected override void OnLateFrame()
    {
        if (thunder is { IsAlive: true } emitter)
        {
            if (_thunders >= 0 && emitter.PlayCount > _thunders)
                OnItsWay(emitter);
            _thunders = emitter.PlayCount;
        }
        for (int i = 0; i < _thunderHeard.Length; i++)
        {
            if (_thunderHeard[i] <= Clock.Time)
            {
                _thunderHeard[i] = float.PositiveInfinity;
                Say(Thunder);
            }
        }
        if (day is not { IsAlive: true } storm)
            return;
        if (_tier >= 0 && storm.Tier > _tier)
            Say(WindRising);
        _tier = storm.Tier;
        IReadOnlyList<StormBreak> breaks = storm.RecentBreaks;
        for (int i = 0; i < breaks.Count; i++)
        {
            if (breaks[i].Time > _lastBreak && breaks[i].Kind == HoldKind.Glass)
            {
                Say(GlassBreaking);
                break;
            }
        }
        for (int i = 0; i < breaks.Count; i++)
            _lastBreak = MathF.Max(_lastBreak, breaks[i].Time);
    }

    /// <summary>A thunder just started: it is heard once it has come the way from where it started to the listener.</summary>
    private void OnItsWay(SoundEmitter emitter)
    {
        float way = emitter.Positioned ? Vector3.Distance(emitter.LastPlace, Host.Sound.Listener) / SoundMixer.SpeedOfSound : 0f;
        // The latest slot makes way when more are on their way than it keeps (the nearer thunders are heard first).
        int slot = 0;
        for (int i = 1; i < _thunderHeard.Length; i++)
        {
            if (_thunderHeard[i] > _thunderHeard[slot])
                slot = i;
        }
        _thunderHeard[slot] = MathF.Min(_thunderHeard[slot], Clock.Time + way);
    }

    /// <summary>Show a caption (a line already showing is only kept up longer).</summary>
    private void Say(string text)
    {
        if (!PlayerSettings.Get(ComfortSettings.Captions))
            return;
        int slot = Array.IndexOf(_lines, text);
        if (slot < 0)
        {
            // The oldest line makes way.
            slot = 0;
            for (int i = 1; i < MostLines; i++)
            {
                if (_until[i] < _until[slot])
                    slot = i;
            }
            _lines[slot] = text;
            _shownText[slot] = "[" + text + "]";
        }
        _until[slot] = Clock.Time + seconds;
    }

    protected override void OnGuiPass(GuiPass gui)
    {
        if (Host.Paused || !PlayerSettings.Get(ComfortSettings.Captions))
            return;
        float scale = HudSettings.Scale(PlayerSettings);
        float size = MathF.Round(MathF.Max(13f, MathF.Min(Screen.Width, Screen.Height) * 0.03f) * scale);
        _style.FontSize = size;
        _style.Padding = MathF.Round(size * 0.35f);
        gui.Matrix = Matrix4x4.Identity;
        float height = size * 1.7f, width = size * 9f;
        // Newest at the bottom: the showing lines by how long they still show.
        Span<int> order = stackalloc int[MostLines];
        int count = 0;
        for (int i = 0; i < MostLines; i++)
        {
            if (_lines[i] is null || _until[i] <= Clock.Time)
                continue;
            int at = count++;
            while (at > 0 && _until[order[at - 1]] > _until[i])
            {
                order[at] = order[at - 1];
                at--;
            }
            order[at] = i;
        }
        // Above the bottom third, where the window's notices, the hint and the controls are.
        float y = Screen.Height * 0.68f - height;
        for (int k = count - 1; k >= 0; k--)
        {
            gui.Label(new Rect((Screen.Width - width) / 2f, y, width, height), _shownText[order[k]], _style);
            y -= height + 4f;
        }
    }
}
