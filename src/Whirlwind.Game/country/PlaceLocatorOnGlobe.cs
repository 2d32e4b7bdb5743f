using System.Numerics;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Routines;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.country;

/// <summary>
/// Turns its object so that a globe shows the detected position: local Euler angles (−lat, −lng, 0), at once or
/// gradually, then faces the parent's position. It can follow later changes of the coordinates.
/// </summary>
public sealed class PlaceLocatorOnGlobe : Component
{
    public CountryDetection? countryDetection;
    public bool updateAutomatically;
    public bool smoothMovement;
    private float savedLng;
    private float savedLat;
    private Vector3 targetEulerAngles;
    private Vector3 currentEulerAngles;

    /// <summary>Set the target for a longitude and latitude in degrees; without smooth movement, turn there now.</summary>
    public void PlaceAt(float lng, float lat)
    {
        targetEulerAngles = new Vector3(-lat, -lng, 0f);
        if (!smoothMovement)
        {
            Transform.LocalEulerAngles = targetEulerAngles;
            LookAtParent();
        }
        savedLng = lng;
        savedLat = lat;
    }

    protected override void OnStart() => StartRoutine(WaitAndPlace());

    private IEnumerator<Wait> WaitAndPlace()
    {
        currentEulerAngles = Transform.LocalEulerAngles;
        while (!countryDetection!.done)
            yield return Wait.OneFrame;
        Log.Line("PlaceLocator: Country Detected, Rotating Locator!");
        if (countryDetection.lat != 0f && countryDetection.lng != 0f)
            PlaceAt(countryDetection.lng, countryDetection.lat);
    }

    protected override void OnFrame()
    {
        if (updateAutomatically && (savedLat != countryDetection!.lat || savedLng != countryDetection.lng))
            PlaceAt(countryDetection.lng, countryDetection.lat);
        if (!smoothMovement)
            return;
        Vector3 d = Transform.LocalEulerAngles - targetEulerAngles;
        if (d.LengthSquared() > 10f)
        {
            float t = 2f * Clock.SmoothDelta;
            currentEulerAngles.X = Vectors.Lerp(currentEulerAngles.X, targetEulerAngles.X, t);
            currentEulerAngles.Y = Vectors.Lerp(currentEulerAngles.Y, targetEulerAngles.Y, t);
            currentEulerAngles.Z = 0f;
            Transform.LocalEulerAngles = currentEulerAngles;
            LookAtParent();
        }
    }

    private void LookAtParent()
    {
        if (Transform.Parent is { } parent)
            Transform.Face(parent, Vector3.UnitY);
    }
}
