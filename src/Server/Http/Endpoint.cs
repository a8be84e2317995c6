namespace CashCircuit.Server.Http;

/// <summary>How a path identifies its caller.</summary>
public enum Access
{
    /// <summary>Anyone may call it (registration, login, configuration).</summary>
    Public,
    /// <summary>Needs a session but names no player in its form (the upload).</summary>
    Session,
    /// <summary>Needs a session whose player is the form's "user_id".</summary>
    Player,
}

/// <summary>A path's rate limit: its family, and the form field that names the account it is counted for.</summary>
public sealed record Limit(LimitFamily Family, string AccountField);

/// <summary>One backend path and its handler.</summary>
public sealed record Endpoint(string Path, Access Access, Func<EndpointCall, Task<Outcome>> Handle, Limit? Limit = null)
{
    /// <summary>
    /// Fields every refusal of this path carries, whoever refused it (the session check, a bad
    /// field, the service), for clients that read them before they look at the status.
    /// </summary>
    public IReadOnlyList<(string Key, string Value)> RefusalFields { get; init; } = [];
}
