using System.Globalization;
using System.Numerics;
using Whirlwind.Platform;
using Whirlwind.Platform.Rendering;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Desktop;

/// <summary>
/// One line per drawn frame about the view, for tests that drive the window (<c>--frame-data FILE</c>):
/// <code>frame 12 pitch -44.9 yaw 180.0 nearest-body 7.32 see-through 1 followed 0.00 1.05 50.00 facing 180.0</code>
/// The pitch is the view's angle above the horizon (negative below), the yaw its heading in degrees from +z toward +x,
/// nearest-body how far the nearest loose body drawn lay from the eye (its bounding ball's surface; "none" for none),
/// see-through how many pieces of scenery were drawn see-through, followed the place of what the camera follows and
/// facing its heading (as yaw).
/// Each line is flushed as it is written, so a test can read it while the game runs; nothing is allocated per line.
/// </summary>
internal sealed class FrameData : IDisposable
{
    private readonly StreamWriter _writer;
    private readonly char[] _line = new char[256];
    private long _frame;

    private FrameData(StreamWriter writer) => _writer = writer;

    /// <summary>Open (and replace) the file; an unusable path throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>.</summary>
    public static FrameData Open(string path) =>
        new(new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), bufferSize: 4096) { AutoFlush = true });

    /// <summary>Write the line for the frame just drawn through the host's main camera (none: no line).</summary>
    public void Write(Host host, float nearestBody)
    {
        _frame++;
        if (host.Scenes.MainCamera is not { } camera)
            return;
        Vector3 forward = camera.Transform.Forward;
        float pitch = MathF.Asin(Math.Clamp(forward.Y, -1f, 1f)) * (180f / MathF.PI);
        float yaw = Heading(forward);
        CameraCollision? collision = camera.Object.Get<CameraCollision>();
        Transform followedBy = collision?.pivot is { } pivot && pivot.Object.IsAlive ? pivot : camera.Transform;
        Vector3 followed = followedBy.Position;
        float facing = Heading(followedBy.Forward);
        int looked = collision?.SeeThrough.Count ?? 0;
        Span<char> line = _line;
        bool fits = float.IsFinite(nearestBody)
            ? line.TryWrite(CultureInfo.InvariantCulture,
                $"frame {_frame} pitch {pitch:0.0} yaw {yaw:0.0} nearest-body {nearestBody:0.00} see-through {looked} followed {followed.X:0.00} {followed.Y:0.00} {followed.Z:0.00} facing {facing:0.0}\n",
                out int written)
            : line.TryWrite(CultureInfo.InvariantCulture,
                $"frame {_frame} pitch {pitch:0.0} yaw {yaw:0.0} nearest-body none see-through {looked} followed {followed.X:0.00} {followed.Y:0.00} {followed.Z:0.00} facing {facing:0.0}\n",
                out written);
        if (fits)
            _writer.Write(line[..written]);
    }

    /// <summary>A direction's heading on the ground, degrees from +z toward +x, in [0, 360).</summary>
    private static float Heading(Vector3 direction)
    {
        float yaw = MathF.Atan2(direction.X, direction.Z) * (180f / MathF.PI);
        return yaw < 0 ? yaw + 360f : yaw;
    }

    public void Dispose() => _writer.Dispose();
}
