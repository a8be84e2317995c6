using CashCircuit.Engine;
using CashCircuit.Engine.Device;

namespace CashCircuit.Game.Backend;

/// <summary>
/// The login session: the "session_token" of the last successful login, kept in the protected
/// credential storage (never in the plain store or the log) and sent as a bearer token. Also
/// carries the message for the login screen when the server refused the session.
/// </summary>
public sealed class BackendSession(Func<CredentialStore?> credentialStore, EngineLog log)
{
    public const string TokenName = "session_token";
    string? _memoryToken;

    CredentialStore? credentials => credentialStore();

    /// <summary>The message the login scene shows once it starts, after a refused session took the player there.</summary>
    public string? PendingLoginMessage { get; set; }

    public string? Token
    {
        get
        {
            if (_memoryToken != null) return _memoryToken.Length == 0 ? null : _memoryToken;
            return credentials != null && credentials.TryGet(TokenName, out var t) && t.Length > 0 ? t : null;
        }
    }

    /// <summary>Keeps a new session; if the credential file cannot be written it lives for this run only.</summary>
    public void Keep(string token)
    {
        _memoryToken = token;
        try { credentials?.Set(TokenName, token); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"the login session could not be saved ({e.GetType().Name}); it lasts until the game ends");
        }
    }

    public void Forget()
    {
        _memoryToken = "";
        try { credentials?.Remove(TokenName); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"the stored login session could not be removed ({e.GetType().Name})");
        }
    }

    /// <summary>The headers of a request to the backend.</summary>
    public IReadOnlyDictionary<string, string>? Headers() =>
        Token is { } t ? new Dictionary<string, string> { ["Authorization"] = "Bearer " + t } : null;
}
