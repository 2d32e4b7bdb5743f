using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using Whirlwind.Game.Tests.Country;
using Whirlwind.Game.Tests.Gui;
using Whirlwind.Platform.Routines;

namespace Whirlwind.Game.Tests.Robustness;

/// <summary>
/// Any text at all as the geolocation service's answer: the lookup never fails, its code is two characters (or "XX"),
/// and its coordinates stay finite. The texts mix free text with the pieces the reader looks for (key words, quotes,
/// colons, commas, numbers), so that the fixed offsets land everywhere, inside and outside the text.
/// </summary>
[Collection(ScreenCtrlCollection.Name)]
public sealed class GeoBodyProperties : IDisposable
{
    // One service and one game for all the cases; the property runs after the test method has returned it.
    private readonly CuedGeo _geo = new("");
    private readonly CountryRig _rig;

    public GeoBodyProperties()
    {
        _rig = new CountryRig(_geo, frameDelta: 0.05f);
        _rig.Load();
    }

    public void Dispose()
    {
        _rig.Dispose();
        _geo.Dispose();
    }

    private static readonly Gen<string> Pieces = Gen.Frequency(
        (6, Gen.Elements("countryCode", "longitude", "latitude", "geoplugin_", "\"", ":", ",", "\":\"", "\",", "{", "}")),
        (3, Gen.Elements("DE", "51.5", "-97.822", "1e39", "NaN", "(10.5)", "¤3", " ", "", "\u00e9", "\ud83c\udf2a", "\0", "\n")),
        (2, ArbMap.Default.GeneratorFor<string>().Select(s => s ?? "")),
        (1, ArbMap.Default.GeneratorFor<char>().Select(c => c.ToString())));

    private static readonly Gen<string> Bodies = Gen.Frequency(
        (8, Gen.ListOf(Pieces).Select(p => string.Concat(p))),
        (1, ArbMap.Default.GeneratorFor<string>().Select(s => s ?? "")),
        (1, Gen.Choose(0, 60).Select(cut => FaultyGeoServer.GoodAnswer()[..Math.Min(cut * 3, FaultyGeoServer.GoodAnswer().Length)])));

    [Property(MaxTest = 250)]
    public Property Any_text_as_the_answer_gives_two_characters_or_XX_and_finite_coordinates() =>
        Prop.ForAll(Bodies.ToArbitrary(), body =>
        {
            _geo.Body = body;
            (_rig.Detection.lat, _rig.Detection.lng) = (1f, 2f);
            int before = _rig.Lines.Count;
            Routine lookup = _rig.Detection.StartRoutine(_rig.Detection.GetCountryCodeViaIP());
            // The answer is in at once: the lookup reads it at its first poll.
            for (int frames = 0; frames < 10 && !lookup.IsDone; frames++)
                _rig.Host.RunFrame();

            Assert.True(lookup.IsDone);
            string code = _rig.Detection.countryCode;
            Assert.Equal(2, code.Length);
            Assert.True(float.IsFinite(_rig.Detection.lat) && float.IsFinite(_rig.Detection.lng));
            List<string> added = _rig.Lines.Skip(before).ToList();
            Assert.DoesNotContain(added, l => l.StartsWith("warning: ", StringComparison.Ordinal));
            // A code that came from the text is in it, and said so in the log; otherwise it is "XX".
            if (added.Contains("CountryCode from IP: " + code))
                Assert.Contains(code, body);
            else
                Assert.Equal("XX", code);
        });
}
