using System.Globalization;
using System.Numerics;
using Whirlwind.Game.gui;
using Whirlwind.Platform.Content;
using Whirlwind.Platform.Net;
using Whirlwind.Platform.Routines;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.country;

/// <summary>
/// Decides which country the player is in: from a code handed to it, the code saved by an earlier run, or the
/// IP-geolocation service. It fills the names and the flag, saves the code, and ends every run with the consent check.
/// </summary>
public sealed class CountryDetection : Component
{
    /// <summary>The build setting with the geolocation service's URL.</summary>
    public const string GeoServiceSetting = "GeoServiceUrl";

    // The countries whose players are asked for consent before personalised ads.
    private static readonly HashSet<string> ConsentCountries = new(StringComparer.Ordinal)
    {
        "AT", "BE", "BG", "CY", "CZ", "DE", "DK", "EE", "ES", "FI", "FR", "GB", "GR", "HR", "HU", "IE",
        "IS", "IT", "LI", "LT", "LU", "LV", "MT", "NL", "NO", "PL", "PT", "RO", "SE", "SI", "SK",
    };

    public CountryData? countryData;

    /// <summary>Whether players in the country of <paramref name="code"/> are asked for consent (exact, case-sensitive match).</summary>
    public static bool NeedsConsent(string? code) => code is not null && ConsentCountries.Contains(code);

    /// <summary>A per-instance setting that nothing reads.</summary>
    public string geoServiceUsername = "";

    public bool autoStart;
    public bool saveCountryCode;
    public string countryCode = "";
    public string countryName = "";
    public string continentName = "";
    public float lng;
    public float lat;

    /// <summary>Folder of the flag textures inside the resolution level's resource folder.</summary>
    public string flagPath = "flags/";

    /// <summary>Drawing size of the flag in base units.</summary>
    public Vector2 flagDimensions = new(56, 42);

    public Texture? flagTexture;
    public string statusMessage = "";
    public bool done;
    public bool success;
    public SceneObject? GDPRPanel;

    protected override void OnCreate()
    {
        if (countryData is null || !countryData.IsAlive)
            countryData = Object.Get<CountryData>();
        if (autoStart)
            StartRoutine(Locate());
    }

    /// <summary>A run that may use the saved code.</summary>
    public IEnumerator<Wait> Locate()
    {
        yield return Wait.For(StartRoutine(Locate("", true)));
    }

    /// <summary>A run for a given code (manual entry); the saved code is not used.</summary>
    public IEnumerator<Wait> Locate(string useCountryCode)
    {
        yield return Wait.For(StartRoutine(Locate(useCountryCode, false)));
    }

    public void LocateNow() => StartRoutine(Locate("", true));

    /// <summary>The main locate routine.</summary>
    public IEnumerator<Wait> Locate(string useCountryCode, bool loadSavedData)
    {
        useCountryCode ??= "";
        Log.Line("Locate: " + (string.IsNullOrEmpty(countryCode) ? "Current Location" : countryCode) + ", "
            + (loadSavedData ? "allowed to load saved location" : "ignoring saved data"));

        countryCode = useCountryCode;
        done = false;
        success = false;
        countryName = "";
        continentName = "";
        flagTexture = null;
        statusMessage = "";

        if (useCountryCode.Length > 0)
        {
            if (countryCode == "UK")
                countryCode = "GB";
            int id = FindCountryData().GetCountryID(countryCode);
            if (id >= 0)
            {
                lng = countryData!.countryInfo[id].lng;
                lat = countryData.countryInfo[id].lat;
            }
        }

        bool savedShortcut = loadSavedData && LoadSavedCountryCode() && useCountryCode.Length > 0;
        if (!savedShortcut)
        {
            if (countryCode is "" or "XX")
            {
                yield return Wait.For(StartRoutine(GetCountryCodeViaIP()));
                // A looked-up code counts only as two letters A-Z: anything else ("de") would be saved, and every
                // later start would use it without asking again.
                if (!IsPlainCode(countryCode))
                    countryCode = "XX";
            }
            if (countryCode is "" or "XX")
            {
                statusMessage = "Could not determine Location";
                countryCode = "XX";
            }
        }

        success = LoadData(countryCode);
        done = true;
        Log.Line("CountryDetection.Locate: " + (success ? "Located!" : "Could not locate.") + " - " + countryCode + ", " + countryName + ", " + continentName);
        if (success && saveCountryCode && IsPlainCode(countryCode))
            Prefs.WriteString("CountryCode", countryCode);
        CheckGDPRCountryCode();
    }

    /// <summary>
    /// Put the saved code into <see cref="countryCode"/> when saving is on and one is stored. A stored value that is not
    /// two letters A-Z (an older build saved "de") counts as none: the service is asked, and a good code replaces it.
    /// </summary>
    public bool LoadSavedCountryCode()
    {
        if (!saveCountryCode || Prefs.ReadString("CountryCode") is not { } saved || !IsPlainCode(saved))
            return false;
        countryCode = saved;
        return true;
    }

    /// <summary>Fill code, names and flag for <paramref name="useCountryCode"/>; true when it names a country (not "" or "XX").</summary>
    public bool LoadData(string useCountryCode)
    {
        CountryData table = FindCountryData();
        countryCode = useCountryCode;
        continentName = table.GetContinentName(table.GetCountryID(useCountryCode));
        countryName = table.GetCountryName(table.GetCountryID(useCountryCode));
        flagTexture = LoadFlag(useCountryCode) ?? LoadFlag("XX");
        return continentName != "" && countryName != "" && countryCode != "" && countryCode != "XX";
    }

    private Texture? LoadFlag(string cc)
    {
        // The code comes from the network, the preferences file or the player: only two letters A-Z may name a file.
        if (!IsPlainCode(cc))
            cc = "XX";
        string path = (ScreenCtrl.instance?.ResourcePath ?? "") + flagPath + cc;
        // A code the table does not know (UK, ZZ) has no flag of its own by design: the XX flag stands in, without a
        // warning. A missing flag of a country in the table is missing content, and says so.
        return FindCountryData().GetCountryID(cc) >= 0 ? Assets.Load<Texture>(path) : Assets.LoadIfPresent<Texture>(path);
    }

    private static bool IsPlainCode(string? cc) => cc is { Length: 2 } && cc[0] is >= 'A' and <= 'Z' && cc[1] is >= 'A' and <= 'Z';

    /// <summary>Ask the geolocation service; leaves <see cref="countryCode"/> at the answer's code, or "XX".</summary>
    public IEnumerator<Wait> GetCountryCodeViaIP()
    {
        // Disposed when the routine ends or is stopped: an abandoned request is cancelled.
        using HttpGetRequest www = Host.Http.Get(Host.Settings.Get(GeoServiceSetting) ?? "");
        float startTime = Clock.Time;
        while (!www.IsDone && www.Error is null && Clock.Time - startTime <= 8.0f)
            yield return Wait.Seconds(0.2f);

        bool answered = www.IsDone;
        string? error = www.Error;
        string? body = www.Body;
        if (error is not null)
            Log.Line(error);
        if (!answered || error is not null || body is null)
        {
            countryCode = "XX";
            yield break;
        }
        ReadAnswer(body);
    }

    // The answer is read at fixed offsets from three key words: "key":"value", with each value followed by a comma.
    private void ReadAnswer(string text)
    {
        if (ValueAt(text, "countryCode", 14, fixedLength: 2) is not { } code)
        {
            // No country key word, or the text ends before its value: no usable answer.
            countryCode = "XX";
            return;
        }
        countryCode = code;
        Log.Line("CountryCode from IP: " + code);
        // A code that is refused ("de") makes the lookup a failed one, and a failed lookup keeps the coordinates it had.
        if (!IsPlainCode(code))
            return;
        // A coordinate that cannot be had (its key word missing, the text cut short) is 0, as one that does not
        // parse: the code already taken stays.
        lng = ParseCoordinate(ValueAt(text, "longitude", 12, fixedLength: null));
        lat = ParseCoordinate(ValueAt(text, "latitude", 11, fixedLength: null));
    }

    /// <summary>The value that starts <paramref name="offset"/> characters after the first <paramref name="key"/>: a fixed number of characters, or up to one before the next comma. Null when it lies outside the text.</summary>
    private static string? ValueAt(string text, string key, int offset, int? fixedLength)
    {
        int at = text.IndexOf(key, StringComparison.Ordinal);
        if (at < 0 || at + offset > text.Length)
            return null;
        int start = at + offset;
        int length;
        if (fixedLength is { } n)
        {
            length = n;
        }
        else
        {
            int comma = text.IndexOf(',', start);
            if (comma < 0)
                return null;
            length = comma - start - 1;
        }
        return length >= 0 && start + length <= text.Length ? text.Substring(start, length) : null;
    }

    private static float ParseCoordinate(string? text) =>
        float.TryParse(text, NumberStyles.Any, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v : 0f;

    private void CheckGDPRCountryCode()
    {
        if (NeedsConsent(countryCode))
        {
            if (GDPRPanel is null)
                Log.Warning($"CountryDetection on '{Object.Name}': no GDPRPanel to ask for consent in {countryCode}.");
            else
                GDPRPanel.Active = true;
            return;
        }
        Prefs.WriteInt("NPA", 0);
        Scenes.Load("Menu");
    }

    private CountryData FindCountryData()
    {
        if (countryData is null || !countryData.IsAlive)
            countryData = Object.Get<CountryData>();
        return countryData ?? throw new InvalidOperationException($"CountryDetection on '{Object.Name}' has no CountryData.");
    }
}
