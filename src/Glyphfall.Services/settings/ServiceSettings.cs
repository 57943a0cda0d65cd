using System.Globalization;
using System.Text;

namespace Glyphfall.Services;

/// <summary>Which services stand behind the platform interfaces.</summary>
public enum ServiceBackend
{
    /// <summary>Everything from the content folder; no network, no setup.</summary>
    Embedded = 0,

    /// <summary>The Firebase Realtime Database and Firebase Storage.</summary>
    Firebase = 1,
}

/// <summary>
/// The platform service settings, read by <see cref="ServiceSettingsLoader"/>. The auth token is a
/// secret: <see cref="ToString"/> only says whether one is set.
/// </summary>
public sealed class ServiceSettings
{
    public ServiceBackend Backend { get; init; } = ServiceBackend.Embedded;

    /// <summary>The database root URL (Firebase backend).</summary>
    public Uri? DatabaseUrl { get; init; }

    /// <summary>The database auth token (an ID token or a legacy database secret); from the environment or the settings file only.</summary>
    public string? DatabaseAuthToken { get; init; }

    /// <summary>The storage bucket (Firebase backend); without one, pictures come from the content folder.</summary>
    public string? StorageBucket { get; init; }

    public Uri StorageBaseUrl { get; init; } = new(FirebaseStorageOptions.DefaultBaseUrl);

    public AdvertSettings Adverts { get; init; } = new();

    /// <summary>The store page the rating popup opens.</summary>
    public string? StoreLink { get; init; }

    /// <summary>The settings file that was read, if any; the token is read from it again after auth_revoked.</summary>
    public string? SettingsFile { get; init; }

    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"backend={Backend.ToString().ToLowerInvariant()}");
        sb.Append(CultureInfo.InvariantCulture, $", database-url={(DatabaseUrl is null ? "(none)" : FirebaseDatabase.Describe(DatabaseUrl))}");
        sb.Append(CultureInfo.InvariantCulture, $", database-auth={(string.IsNullOrEmpty(DatabaseAuthToken) ? "(not set)" : "(set)")}");
        sb.Append(CultureInfo.InvariantCulture, $", storage-bucket={StorageBucket ?? "(none)"}, storage-url={StorageBaseUrl.GetLeftPart(UriPartial.Path)}");
        sb.Append(CultureInfo.InvariantCulture, $", advert-fill-rate={Adverts.FillRate}, advert-load-delay={Adverts.LoadDelaySeconds}, advert-retry-delay={Adverts.RetryDelaySeconds}");
        sb.Append(CultureInfo.InvariantCulture, $", interstitial-countdown={Adverts.InterstitialCountdownSeconds}, rewarded-countdown={Adverts.RewardedCountdownSeconds}, reward-amount={Adverts.RewardAmount}");
        sb.Append(CultureInfo.InvariantCulture, $", interstitials={(Adverts.Interstitials ? "on" : "off")}, store-link={StoreLink ?? "(none)"}");
        return sb.ToString();
    }
}

/// <summary>A settings problem, described so the operator can fix it. Never holds the auth token.</summary>
public sealed class ServiceSettingsException : Exception
{
    public ServiceSettingsException()
    {
    }

    public ServiceSettingsException(string message)
        : base(message)
    {
    }

    public ServiceSettingsException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
