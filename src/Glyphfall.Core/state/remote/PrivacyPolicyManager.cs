using Glyphfall.Engine;
using Glyphfall.Platform;

namespace Glyphfall.State;

/// <summary>The privacy-policy link, from the database path "privacy_policy_url".</summary>
public sealed class PrivacyPolicyManager
{
    public const string DatabasePath = "privacy_policy_url";

    private const string Tag = "[PrivacyPolicyManager]";

    private readonly Runtime runtime;
    private IDisposable? subscription;

    private PrivacyPolicyManager(Runtime runtime) => this.runtime = runtime;

    public static PrivacyPolicyManager Instance => Runtime.Current.Single(() => new PrivacyPolicyManager(Runtime.Current));

    /// <summary>Null until the remote value arrives, and while the path holds nothing.</summary>
    public string? PrivacyPolicyUrl { get; private set; }

    /// <summary>Starts listening. A second call changes nothing.</summary>
    public void Init()
    {
        subscription ??= runtime.Backends.Database.Subscribe(DatabasePath, HandleValueChanged);
    }

    private void HandleValueChanged(DatabaseEvent e)
    {
        if (e.Error is not null)
        {
            runtime.Log.Error($"{Tag} Reading \"{DatabasePath}\" failed: {e.Error}");
            return;
        }

        switch (e.Snapshot?.Value)
        {
            case null:
                PrivacyPolicyUrl = null;
                break;
            case string url:
                PrivacyPolicyUrl = url;
                break;
            default:
                runtime.Log.Error($"{Tag} \"{DatabasePath}\" is not a text; the link stays as it was");
                break;
        }
    }
}
