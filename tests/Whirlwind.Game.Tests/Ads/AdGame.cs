using Whirlwind.Game.ads;
using Whirlwind.Platform;
using Whirlwind.Platform.Input;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.Tests.Ads;

/// <summary>
/// Tests that create a <see cref="MyAdManager"/> share its process-wide registration, so they run one at a time in this
/// collection (after the parallel ones). Any other test that loads a scene holding a manager belongs here too.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AdManagerCollection
{
    public const string Name = "MyAdManager";
}

/// <summary>
/// The game on the headless host for one test in <see cref="AdManagerCollection"/>. Disposing destroys the registered
/// manager's object, as scene content could, so the next test's first manager registers in its place.
/// </summary>
public sealed class AdGame : IDisposable
{
    public AdGame(float frameDelta = 0.05f)
    {
        Assert.False(MyAdManager.Instance is { IsAlive: true }, "an earlier test left a live MyAdManager behind");
        Game = new GameHost(frameDelta);
    }

    public GameHost Game { get; }
    public Host Host => Game.Host;
    public List<string> Lines => Game.Lines;

    /// <summary>The lines this test's ad code wrote, in order (NPA, the handlers, "not ready", trigger warnings).</summary>
    public List<string> AdLines => [.. Lines.Where(l => l.StartsWith("NPA ") || l.StartsWith("Handle") || l.StartsWith("Interstitial") || l.Contains("MyAdManager"))];

    /// <summary>A scene object carrying new components of the given kinds.</summary>
    public static SceneObject Holding(string name, params Component[] components)
    {
        var o = new SceneObject(name);
        foreach (Component c in components)
            o.Add(c);
        return o;
    }

    public void Scene(string name, params SceneObject[] roots) => Host.LoadScene(name, roots);

    public void Seconds(double s) => Game.Seconds(s);

    /// <summary>Press and release the pointer at a screen point over the next two frames.</summary>
    public void Tap(System.Numerics.Vector2 at)
    {
        Game.Backend.Script = InputScript.Parse([$$"""{"t": 0, "click": [{{at.X}}, {{at.Y}}]}"""]);
        Game.Frames(2);
        Game.Backend.Script = null;
    }

    public void Dispose()
    {
        if (MyAdManager.Instance is { IsAlive: true } manager && manager.Object.Host == Host)
        {
            manager.Object.Destroy();
            Game.Frames(1);
        }
        Game.Dispose();
    }
}
