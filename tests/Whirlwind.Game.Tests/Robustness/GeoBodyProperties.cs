using System.Text;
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
    private readonly FaultyGeoServer _server = new(GeoFault.Body);
    private readonly CountryRig _rig;

    public GeoBodyProperties()
    {
        _rig = new CountryRig(_server.Url, frameDelta: 0.05f);
        _rig.Load();
    }

    public void Dispose()
    {
        _rig.Dispose();
        _server.Dispose();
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
            _server.Body = Encoding.UTF8.GetBytes(body);
            (_rig.Detection.lat, _rig.Detection.lng) = (1f, 2f);
            int before = _rig.Lines.Count;
            Routine lookup = _rig.Detection.StartRoutine(_rig.Detection.GetCountryCodeViaIP());
            // The answer is on its way in real time; frames wait for it so that the lookup reads it rather than giving up.
            // While it is not done, a frame every 15 ms: the 8 s limit (160 frames) leaves the request over 2 s of real
            // time to hand the answer over, even on a busy machine.
            _server.ClientClosed.Wait(TimeSpan.FromSeconds(5));
            for (int frames = 0; frames < 200; frames++)
            {
                _rig.Host.RunFrame();
                if (lookup.IsDone)
                    break;
                Thread.Sleep(15);
            }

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
