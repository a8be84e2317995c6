namespace CashCircuit.Game.Backend;

/// <summary>
/// The backend base address setting: an absolute address whose path ends in "/dev/". Plain HTTP
/// is accepted only to a loopback host, because form posts carry passwords and the session.
/// </summary>
public static class BackendAddress
{
    public const string PathSuffix = "/dev/";

    /// <summary>Checks and normalises an address; a bare host gets "/dev/" added. Throws <see cref="ArgumentException"/> with a message for the user.</summary>
    public static Uri Parse(string text)
    {
        if (string.IsNullOrWhiteSpace(text) || !Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri))
            throw new ArgumentException($"--backend needs an absolute address such as https://example.com/dev/, not '{text}'");
        if (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp)
            throw new ArgumentException($"--backend must be an https address (or http to this machine), not '{uri.Scheme}:'");
        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
            throw new ArgumentException("--backend uses plain http only for a server on this machine (127.0.0.1 or localhost); use https for any other host");
        if (uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0)
            throw new ArgumentException("--backend must not carry a user name, a query or a fragment");
        var path = uri.AbsolutePath;
        if (path == "/") path = PathSuffix;
        else if (path.EndsWith("/dev", StringComparison.Ordinal)) path += "/";
        if (!path.EndsWith(PathSuffix, StringComparison.Ordinal))
            throw new ArgumentException($"--backend must end in {PathSuffix}, e.g. https://example.com{PathSuffix}");
        return new UriBuilder(uri) { Path = path }.Uri;
    }

    /// <summary>The checked address as the text the options keep.</summary>
    public static string Normalize(string text) => Parse(text).AbsoluteUri;

    /// <summary>Whether an address may be fetched by the game at all: https anywhere, http only on loopback.</summary>
    public static bool IsFetchable(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u)
        && (u.Scheme == Uri.UriSchemeHttps || (u.Scheme == Uri.UriSchemeHttp && u.IsLoopback))
        && u.UserInfo.Length == 0;
}
