using Whirlwind.Platform.App;
using Whirlwind.Platform.Audio;
using Whirlwind.Platform.Input;

namespace Whirlwind.Platform;

/// <summary>
/// What runs the host: the window, or the headless runner. It feeds each frame's time and input in
/// and draws what the frame produced. All calls come from the main thread.
/// </summary>
public interface IHostBackend : IDisposable
{
    /// <summary>
    /// Poll input for the frame that begins now, after <see cref="InputState.BeginFrame"/> has cleared the last one,
    /// and update the screen. <paramref name="time"/> is <see cref="Time.Clock.Uptime"/> before this frame.
    /// Returns the seconds since the previous frame (0 for the first), or null when the user closed the game.
    /// </summary>
    float? BeginFrame(double time, InputState input, Screen screen);

    /// <summary>Fill in the screen's size and density when the host is made: the first scene's creation hooks read them before any frame.</summary>
    void DescribeScreen(Screen screen)
    {
    }

    /// <summary>Draw the 3D scene and then the GUI display list over it.</summary>
    void Draw(Host host);

    /// <summary>
    /// A scene has been loaded from its file (its creation hooks have run) and its first frame is still to come: the
    /// backend may start preparing what the scene will draw, on threads of its own (the window decodes its textures).
    /// </summary>
    void SceneLoaded(Host host)
    {
    }

    /// <summary>
    /// The mixer to pull sound from, handed over once when the host is made. A sound device calls
    /// <see cref="SoundMixer.Render"/> from its own thread; a headless runner may render into a buffer.
    /// </summary>
    void ConnectSound(SoundMixer mixer)
    {
    }

    /// <summary>Whether the game's window has the input focus (always, without a window).</summary>
    bool Focused => true;

    /// <summary>Whether sounds can be heard: false without a sound device.</summary>
    bool SoundReady => false;

    /// <summary>
    /// Open a URL that the host has already checked. When no browser can be had, call <paramref name="failed"/> with the
    /// reason, from any thread and at any time after (an opener may fail only once it has looked around).
    /// </summary>
    void OpenInBrowser(string url, Action<string> failed);
}
