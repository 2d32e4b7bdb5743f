using System.Numerics;
using Whirlwind.Platform.Physics;
using Whirlwind.Platform.Scenes;

using Whirlwind.Platform.Input;

namespace Whirlwind.Platform.Touch;

/// <summary>
/// An on-screen button for touch and pointer players that holds a key while it is pressed, such as Space for the float in
/// the lake. It shows while <see cref="follow"/> stands over the box <see cref="zone"/> (up to <see cref="above"/> over its
/// top, where a float lifts the player), and always without a zone; the window draws it at the bottom right, and the
/// touch controls hold <see cref="key"/> while a press that began on it lasts.
/// </summary>
public sealed class TouchKey : Component
{
    public Key key = Key.Space;
    public string label = "Float";

    /// <summary>The box (a trigger's) over which the button shows; none: it always shows.</summary>
    public ColliderBox? zone;

    /// <summary>The transform that must stand over <see cref="zone"/> (the player).</summary>
    public Transform? follow;

    /// <summary>How far over the zone's top the button still shows, world units.</summary>
    public float above = 3f;

    /// <summary>Whether the button is on screen now.</summary>
    public bool Shown
    {
        get
        {
            if (!Enabled || !Object.ActiveInTree)
                return false;
            if (zone is null)
                return true;
            if (follow is null || !zone.IsAlive)
                return false;
            Vector3 local = zone.Transform.PointToLocal(follow.Position) - zone.Center;
            Vector3 half = zone.Size * 0.5f;
            float overTop = above / MathF.Max(MathF.Abs(zone.Transform.WorldScale.Y), 1e-6f);
            return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Z) <= half.Z && local.Y >= -half.Y && local.Y <= half.Y + overTop;
        }
    }
}
