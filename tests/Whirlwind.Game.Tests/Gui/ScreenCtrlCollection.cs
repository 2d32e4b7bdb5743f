namespace Whirlwind.Game.Tests.Gui;

/// <summary>
/// Tests that run hosts with a <c>ScreenCtrl</c> share its process-wide look-up (<c>ScreenCtrl.instance</c>), so they run
/// one at a time in this collection, after the parallel ones.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ScreenCtrlCollection
{
    public const string Name = "ScreenCtrl";
}
