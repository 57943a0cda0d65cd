using Glyphfall.Engine;

namespace Glyphfall.State;

/// <summary>The privacy-policy link, from the database path "privacy_policy_url".</summary>
public sealed class PrivacyPolicyManager
{
    public const string DatabasePath = "privacy_policy_url";

    private const string Tag = "[PrivacyPolicyManager]";

    private readonly RemoteValue<string> url;

    private PrivacyPolicyManager(Runtime runtime) =>
        url = new(runtime, Tag, DatabasePath, s => RemoteReads.Text(s, "is not a text; the link stays as it was"), v => PrivacyPolicyUrl = v)
        {
            Missing = () => PrivacyPolicyUrl = null,
            Tuned = true,
        };

    public static PrivacyPolicyManager Instance => For(Runtime.Current);

    /// <summary>The one of <paramref name="runtime"/>, made on first use.</summary>
    public static PrivacyPolicyManager For(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Single(() => new PrivacyPolicyManager(runtime));
    }

    /// <summary>Null until the remote value arrives, and while the path holds nothing.</summary>
    public string? PrivacyPolicyUrl { get; private set; }

    /// <summary>Starts listening. A second call changes nothing.</summary>
    public void Init() => url.Start();
}
