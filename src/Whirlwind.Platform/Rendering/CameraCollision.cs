using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Whirlwind.Platform.Input;
using Whirlwind.Platform.Physics;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Platform.Rendering;

/// <summary>
/// Keeps a following camera out of the world. After every frame's hooks have placed the camera (its late hook), it
/// looks along the line from the point it follows (<see cref="pivot"/>, <see cref="PivotHeight"/> above) to the camera
/// and pulls the camera in, at once, to just short of the first solid collider or body on that line: the ground, a
/// building, a loose body. When the way clears it eases back out. The "Zoom" axis (the mouse wheel, the gamepad's
/// shoulders) scales the distance, within <see cref="MinDistance"/> and <see cref="MaxDistance"/>. It only moves the
/// camera along that line, so the camera still looks where it looked; whatever placed it keeps its own state.
/// </summary>
public sealed class CameraCollision : Component
{
    /// <summary>The transform the camera follows (the player); none leaves the camera alone.</summary>
    public Transform? pivot;

    /// <summary>The followed point's height above <see cref="pivot"/>, world units.</summary>
    public float PivotHeight = 0.1f;

    /// <summary>The room kept around the camera, world units: more than the corners of its near plane reach.</summary>
    public float Radius = 0.3f;

    /// <summary>Closest and farthest the zoom may take the camera from the followed point, world units.</summary>
    public float MinDistance = 4f;
    public float MaxDistance = 32f;

    /// <summary>How much one step of the "Zoom" axis brings the camera in (a factor of the distance).</summary>
    public float ZoomStep = 1.15f;

    /// <summary>How quickly the camera eases back out once the way is clear: the share of the gap closed per second, as a rate.</summary>
    public float EaseOutRate = 3f;

    private readonly DynamicTree.SweepCastFilterPre _blocks;
    private float _zoom = 1f;
    private float _distance = float.NaN;

    public CameraCollision() => _blocks = proxy => proxy is RigidBodyShape and IColliderPart part && !OfPivot(part.Owner.Object);

    /// <summary>The distance the camera was last put at from the followed point (NaN before the first frame).</summary>
    public float Distance => _distance;

    /// <summary>The zoom factor: the wanted distance over the distance the camera was placed at.</summary>
    public float Zoom => _zoom;

    protected internal override void OnLateFrame()
    {
        if (pivot is not { } followed || !followed.Object.IsAlive)
            return;
        Vector3 target = followed.Position + new Vector3(0, PivotHeight, 0);
        Vector3 placed = Transform.Position - target;
        float length = placed.Length();
        if (!(length > 1e-4f) || !float.IsFinite(length))
            return;
        Vector3 direction = placed / length;

        float steps = Input.Axis(InputState.Zoom);
        if (steps != 0f && ZoomStep > 1f)
            _zoom *= MathF.Pow(ZoomStep, -steps);
        float wanted = Math.Clamp(length * _zoom, MathF.Min(MinDistance, MaxDistance), MaxDistance);
        _zoom = wanted / length;

        float allowed = MathF.Min(wanted, Clearance(target, direction, wanted));
        if (float.IsNaN(_distance) || allowed <= _distance)
            _distance = allowed;
        else
            _distance += (allowed - _distance) * (1f - MathF.Exp(-EaseOutRate * Clock.Delta));
        Transform.Position = target + direction * _distance;
    }

    /// <summary>How far along the line the camera's sphere can go before it touches something solid.</summary>
    private float Clearance(Vector3 from, Vector3 direction, float distance)
    {
        DynamicTree tree = Scenes.Current.Physics.Tree;
        JVector origin = from;
        JVector way = direction;
        float radius = MathF.Max(Radius, 0.01f);
        if (!tree.SweepCastSphere(radius, in origin, in way, distance, _blocks, null, out _, out _, out _, out _, out float lambda))
            return distance;
        return MathF.Max(lambda - 0.02f, 0f);
    }

    private bool OfPivot(SceneObject o)
    {
        for (Transform? t = o.Transform; t is not null; t = t.Parent)
        {
            if (t == pivot)
                return true;
        }
        return false;
    }
}
