/// <summary>The component behind the rate button: opens this game's details page in the app store.</summary>
public class RateManager : TarnBehaviour
{
    /// <summary>The path of an application's details page on the store.</summary>
    public const string DetailsPath = "/store/apps/details";

    /// <summary>How the page is opened; the platform's browser opener unless set.</summary>
    public UrlOpener? Opener { get; set; }

    /// <summary>Opens the store's details page of this application (scheme and host of StorePageUrl, id = PackageIdentifier).</summary>
    public void OnClickRateButton()
    {
        if (DetailsPageAddress(ShellSettings.Current) is not { } address)
            return;
        Opener ??= UrlOpener.ForPlatform();
        Opener.Open(address);
    }

    /// <summary>The details page address of the settings, or none (with an error line) when StorePageUrl is not an http(s) address.</summary>
    public static string? DetailsPageAddress(ShellSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (!Uri.TryCreate(settings.StorePageUrl, UriKind.Absolute, out var store) || (store.Scheme != Uri.UriSchemeHttp && store.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error($"The StorePageUrl setting '{settings.StorePageUrl}' is not an http or https address; the store page cannot be opened");
            return null;
        }
        var id = string.IsNullOrWhiteSpace(settings.PackageIdentifier) ? new ShellSettings().PackageIdentifier : settings.PackageIdentifier.Trim();
        return store.Scheme + "://" + store.Authority + DetailsPath + "?id=" + Uri.EscapeDataString(id);
    }
}
