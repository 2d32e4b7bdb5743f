using Whirlwind.Platform.Gui;
using Whirlwind.Platform.Input;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Platform.Tests.Gui;

/// <summary>Runs a test's GUI code in every pass and notes the events it saw.</summary>
public sealed class GuiProbe : Component
{
    public Action<GuiPass>? Draw;
    public List<GuiEvent> Events { get; } = [];

    protected internal override void OnGuiPass(GuiPass gui)
    {
        Events.Add(gui.Event);
        Draw?.Invoke(gui);
    }
}

/// <summary>A test host with one probe in the scene and scripted input.</summary>
public sealed class GuiRig : IDisposable
{
    private readonly TestHost _test = new();

    public GuiRig(Action<GuiPass>? draw = null)
    {
        var obj = new SceneObject("probe");
        Probe = obj.Add<GuiProbe>();
        Probe.Draw = draw;
        _test.Load(obj);
    }

    public GuiProbe Probe { get; }
    public Host Host => _test.Host;
    public HeadlessBackend Backend => _test.Backend;
    public GuiPass Gui => Host.Gui;
    public IReadOnlyList<GuiEntry> Entries => Host.Gui.DisplayList.Entries;

    /// <summary>Run one frame with these scripted input lines (all due in it).</summary>
    public void Frame(params string[] inputLines)
    {
        double t = Host.Clock.Uptime;
        Backend.Script = InputScript.Parse(inputLines.Select(l => l.Replace("\"t\":0", "\"t\":" + t.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        Probe.Events.Clear();
        Host.RunFrame();
        Backend.Script = null;
    }

    public void Dispose() => _test.Dispose();
}
