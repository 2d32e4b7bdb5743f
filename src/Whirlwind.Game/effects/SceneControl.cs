using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.effects;

/// <summary>Day or night lighting: switches the night glow of every material once, when the scene starts.</summary>
public sealed class SceneControl : Component
{
    public bool Daytime = true;

    protected override void OnStart() => ShaderGlobals.Set("EmissionStrenght", Daytime ? 0.0f : 1.0f);
}
