using System.Numerics;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Platform.Physics;

/// <summary>
/// Remembers a transform as the physics layer last wrote or read it, to spot moves made by game code.
/// A root transform is compared by its change counter; a child's world pose also changes with its parents,
/// so it is compared by value.
/// </summary>
internal struct PoseStamp
{
    private uint _version;
    private Vector3 _position;
    private Quaternion _rotation;

    public void Remember(Transform t)
    {
        _version = t.Version;
        if (t.Parent is not null)
        {
            _position = t.Position;
            _rotation = t.Rotation;
        }
    }

    public readonly bool Changed(Transform t) =>
        t.Parent is null ? t.Version != _version : t.Position != _position || t.Rotation != _rotation;
}
