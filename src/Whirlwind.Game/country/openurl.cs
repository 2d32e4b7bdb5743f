using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.country;

/// <summary>The consent panel's buttons: record the ad choice and go on to the menu, quit, or show the privacy policy.</summary>
public sealed class openurl : Component
{
    /// <summary>The build setting with the privacy policy's URL: an http(s) URL, or a page that the game ships in content/.</summary>
    public const string PrivacyPolicySetting = "PrivacyPolicyUrl";

    /// <summary>The privacy page the game ships, in content/.</summary>
    public const string ShippedPrivacyPage = "privacy.html";

    /// <summary>Personalised ads are fine.</summary>
    public void ButtonYesNPA()
    {
        Prefs.WriteInt("NPA", 0);
        Scenes.Load("Menu");
    }

    /// <summary>Only non-personalised ads.</summary>
    public void ButtonNoNPA()
    {
        Prefs.WriteInt("NPA", 1);
        Scenes.Load("Menu");
    }

    /// <summary>Quit without choosing; the next start asks again.</summary>
    public void ButtonLater() => App.Quit();

    /// <summary>Open the privacy policy in the browser; the panel stays.</summary>
    public void OpenURLNow()
    {
        string url = Host.Settings.Get(PrivacyPolicySetting) ?? ShippedPrivacyPage;
        if (!Uri.TryCreate(url, UriKind.Absolute, out _))
        {
            // A relative value names a page in content/; only the shipped privacy page may be opened from disk.
            string shipped = Path.Combine(Assets.Root, ShippedPrivacyPage);
            App.AllowFile(shipped);
            url = new Uri(Path.GetFullPath(Path.Combine(Assets.Root, url))).AbsoluteUri;
        }
        App.OpenInBrowser(url);
    }

    /// <summary>Nothing: there is no paid edition.</summary>
    public void OpenPaidApp()
    {
    }
}
