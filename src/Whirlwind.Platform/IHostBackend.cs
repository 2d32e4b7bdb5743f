using Whirlwind.Platform.App;
using Whirlwind.Platform.Audio;
using Whirlwind.Platform.Content;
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

    /// <summary>Play a one-shot at a volume of 0 to 1 (before the master gain); silent when there is no sound device.</summary>
    void Play(SoundClip clip, float volume);

    /// <summary>Keep <paramref name="loop"/> playing <paramref name="clip"/> round and round at this volume (0 to 1, before the master gain); called every frame while it plays.</summary>
    void SetLoop(SoundLoop loop, SoundClip clip, float volume)
    {
    }

    /// <summary>Stop a loop that <see cref="SetLoop"/> started; nothing when it is not playing.</summary>
    void StopLoop(SoundLoop loop)
    {
    }

    /// <summary>The gain over every sound, 0 to 1, applied at once to what is playing; called every frame.</summary>
    void SetMasterGain(float gain)
    {
    }

    /// <summary>Whether sounds can be heard: false without a sound device.</summary>
    bool SoundReady => false;

    /// <summary>
    /// Open a URL that the host has already checked. When no browser can be had, call <paramref name="failed"/> with the
    /// reason, from any thread and at any time after (an opener may fail only once it has looked around).
    /// </summary>
    void OpenInBrowser(string url, Action<string> failed);
}
