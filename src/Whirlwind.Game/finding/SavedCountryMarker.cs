using System.Numerics;
using Whirlwind.Game.country;
using Whirlwind.Game.scenery;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.finding;

/// <summary>
/// Which dot the start screen's globe shows. The locator's <see cref="marker"/> shows only once the detection has
/// coordinates; a country that came from the saved code has none (its run asks no service), so then a dot of our own,
/// <see cref="savedMarker"/> under <see cref="savedPivot"/>, stands at that country's coordinates from the table.
/// Until either is known no dot shows. The globe is turned toward whichever dot shows. Display only: the detection
/// and the locator keep their values.
/// </summary>
public sealed class SavedCountryMarker : Component
{
    public CountryDetection? countryDetection;
    public SceneObject? marker;
    public Transform? savedPivot;
    public SceneObject? savedMarker;
    public TurnMarkerToCamera? globe;

    protected override void OnFrame()
    {
        if (countryDetection is not { IsAlive: true } detection || marker is null || savedMarker is null || savedPivot is null)
            return;
        bool located = detection.lat != 0f || detection.lng != 0f;
        CountryInfo? row = null;
        if (!located && detection.done && detection.countryData is { IsAlive: true } table)
        {
            int id = table.GetCountryID(detection.countryCode);
            if (id >= 0 && id < table.countryInfo.Length && (table.countryInfo[id].lat != 0f || table.countryInfo[id].lng != 0f))
                row = table.countryInfo[id];
        }
        marker.Active = located;
        savedMarker.Active = row is not null;
        if (row is not null)
            savedPivot.LocalEulerAngles = new Vector3(-row.lat, -row.lng, 0);
        if (globe is not null)
            globe.marker = (row is not null ? savedMarker : marker).Transform;
    }
}
