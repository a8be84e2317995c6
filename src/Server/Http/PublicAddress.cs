namespace CashCircuit.Server.Http;

/// <summary>
/// The address players reach this server under, ending in "/dev/", for the links the server
/// hands out: a setting, or else the address it listens on. Never taken from a request's Host
/// header, which the caller chooses.
/// </summary>
public sealed class PublicAddress
{
    private string? _base;

    public PublicAddress(string? configured)
    {
        if (configured == null) return;
        if (!Uri.TryCreate(configured, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") ||
            uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
            throw new ArgumentException("The public address must be an http or https address without a query, for example https://cash.example.com.");
        _base = Normalize(uri.GetLeftPart(UriPartial.Path));
    }

    public string Base => _base ?? throw new InvalidOperationException("The server is not listening yet.");

    /// <summary>Called once the server listens: the listening address stands in when none was set.</summary>
    public void Listening(string address) => _base ??= Normalize(address);

    private static string Normalize(string address) => address.TrimEnd('/') + ApiRouting.Prefix;
}
