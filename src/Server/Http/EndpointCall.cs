using Microsoft.AspNetCore.Http;

namespace CashCircuit.Server.Http;

/// <summary>One request as a path handler sees it: its checked form and, for player paths, the session's player.</summary>
public sealed record EndpointCall(FormReader Form, long UserId, string SessionToken, HttpContext Http, PublicAddress Address)
{
    /// <summary>The address under which this server's paths are reached, ending in "/dev/".</summary>
    public string BaseAddress => Address.Base;
}
