using System.Text;

namespace Strapdown.Game.Platform;

/// <summary>The analytics service's credentials; filled by the host from its settings, never written to a log.</summary>
public sealed record AnalyticsOptions
{
    public string GameKey { get; init; } = "";
    public string SecretKey { get; init; } = "";

    public bool HasGameKeys => !string.IsNullOrWhiteSpace(GameKey) && !string.IsNullOrWhiteSpace(SecretKey);

    // Records print every member; keys must not reach a log through ToString.
    private bool PrintMembers(StringBuilder b)
    {
        b.Append("GameKey = ").Append(Mask(GameKey)).Append(", SecretKey = ").Append(Mask(SecretKey));
        return true;
    }

    internal static string Mask(string? s) => string.IsNullOrEmpty(s) ? "(none)" : "(set)";
}

/// <summary>The Facebook app-events settings. The app id is an id and may be shown; the client token is not.</summary>
public sealed record FacebookOptions
{
    public string AppId { get; init; } = "";
    public string ClientToken { get; init; } = "";

    private bool PrintMembers(StringBuilder b)
    {
        b.Append("AppId = ").Append(AppId).Append(", ClientToken = ").Append(AnalyticsOptions.Mask(ClientToken));
        return true;
    }
}

/// <summary>What the host fills for the outside services.</summary>
public sealed record ServiceOptions
{
    public AnalyticsOptions Analytics { get; init; } = new();
    public FacebookOptions Facebook { get; init; } = new();
}
