using System.Reflection;

namespace Whirlwind.Game;

/// <summary>Where the game's component classes live, for scene files.</summary>
public static class GameAssembly
{
    public static Assembly Assembly => typeof(GameAssembly).Assembly;
}
