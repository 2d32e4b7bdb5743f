using Whirlwind.Game.scenery;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.country;

/// <summary>
/// The ads-and-privacy screen, reached from the menu at any time. It shows the saved country without asking the
/// network, and then: for a country of the consent list, the consent panel (the detection's <c>GDPRPanel</c>) with the
/// same buttons as at the first start; for any other country, <see cref="notePanel"/>, which says that personalised ads
/// apply there and offers to correct the country. A corrected code starts the detection's locate run, which ends with
/// the consent gate as always: the consent panel for a listed country, the menu otherwise.
/// </summary>
public sealed class AdChoice : Component
{
    public CountryDetection? countryDetection;

    /// <summary>Shown for a country outside the consent list.</summary>
    public SceneObject? notePanel;

    /// <summary>Filled with what the note says about the country.</summary>
    public ScreenText? noteText;

    /// <summary>Filled with the choice that holds now, on the consent panel.</summary>
    public ScreenText? choiceText;

    // The country name the note was written for.
    private string? _noted;

    protected override void OnStart()
    {
        CountryDetection detection = countryDetection!;
        string code = Prefs.ReadString("CountryCode") is { Length: > 0 } saved ? saved : "XX";
        detection.success = detection.LoadData(code);
        if (detection.countryCode is "" or "XX")
            detection.statusMessage = "Could not determine Location";
        detection.done = true;
        if (CountryDetection.NeedsConsent(detection.countryCode))
            detection.GDPRPanel?.Active = true;
        Show();
    }

    protected override void OnFrame() => Show();

    private void Show()
    {
        CountryDetection detection = countryDetection!;
        bool asking = detection.GDPRPanel is { Active: true };
        notePanel?.Active = detection.done && !asking;
        if (choiceText is not null)
            choiceText.text = Prefs.ReadInt("NPA") == 1 ? "Now: non-personalised ads." : "Now: personalised ads.";
        if (noteText is not null && detection.done && !ReferenceEquals(_noted, detection.countryName))
        {
            _noted = detection.countryName;
            noteText.text = NoteFor(detection);
        }
    }

    private static string NoteFor(CountryDetection d) =>
        d.countryCode is "" or "XX"
            ? "We could not tell which country you are in, so personalised ads apply.\nChange the country to choose for yours."
            : d.countryName == "Unknown"
                ? $"The country code {d.countryCode} is not one we know, so personalised ads apply.\nChange the country to choose for yours."
                : $"{d.countryName}: personalised ads apply, no consent is asked there.\nNot your country? Change it here or tap the flag.";
}
