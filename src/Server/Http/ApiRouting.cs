/*
 * Carries a backend request from its form to its JSON reply. Map registers HandleAsync for each
 * endpoint; HandleAsync turns away methods other than POST, has AnswerAsync produce an Outcome,
 * and sends it through WriteAsync. AnswerAsync reads the form, counts the account, checks the
 * session and only then runs the handler, turning exceptions into refusals. Such refusals still go
 * out as HTTP 200, so clients must read the status inside the envelope.
 */
using System.Globalization;
using CashCircuit.Server.Payments;
using CashCircuit.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;

namespace CashCircuit.Server.Http;

/// <summary>Puts the backend paths, the payment page, the upload downloads and the health probe on a web app.</summary>
public static class ApiRouting
{
    /// <summary>
    /// Both slashes matter: endpoint paths are appended without one ("login" becomes "/dev/login"),
    /// and PublicAddress trims the address's trailing slash before adding this.
    /// </summary>
    public const string Prefix = "/dev/";

    /// <summary>
    /// The limits must be the ones whose AddTo registered the policies on the app's services,
    /// because Apply refers to those policies by name.
    /// </summary>
    public static void Map(WebApplication app, BackendServices services, IReadOnlyList<Endpoint> endpoints, RequestLimits limits,
        PublicAddress address, Action<string>? log)
    {
        // Browsers must take every answer as the type it is sent as.
        app.Use(async (http, next) =>
        {
            // Set before the rest of the pipeline runs, since headers are fixed once a response
            // has started.
            http.Response.Headers.XContentTypeOptions = "nosniff";
            await next(http);
        });
        // Stands after the header step, so requests the limiter refuses carry the header too.
        app.UseRateLimiter();
        foreach (var endpoint in endpoints)
        {
            // Mapped for any method, so a GET also reaches HandleAsync and gets a 405 with the
            // usual envelope.
            var mapped = app.Map(Prefix + endpoint.Path, http => HandleAsync(http, services, endpoint, limits, address, log));
            if (endpoint.Limit != null) limits.Apply(mapped, endpoint.Limit.Family);
        }

        app.MapGet(Prefix + "health", http => WriteAsync(http, 200, Envelope.HealthBody));
        app.MapGet(Prefix + "uploads/{name}", async (HttpContext http, string name) =>
        {
            var path = services.Images.PathOf(name);
            if (path == null) { await WriteAsync(http, 404, Envelope.Serialize(Outcome.Invalid("No such picture."))); return; }
            // SendFileAsync does not choose a content type, and with "nosniff" the browser will
            // not guess one.
            http.Response.ContentType = "image/png";
            await http.Response.SendFileAsync(path);
        });
        foreach (var page in PaymentPage.Paths)
        {
            // Only the POST below is rate limited; viewing the page is not counted.
            app.MapGet(page, http => PaymentPage.GetAsync(http, services.Payments));
            limits.Apply(app.MapPost(page, http => PaymentPage.PostAsync(http, services.Payments, limits)), LimitFamily.Payment);
        }
        // The default fallback pattern skips paths whose last segment looks like a file name, so
        // an unknown "/a.png" gets the framework's bare 404 instead of this envelope.
        app.MapFallback(http => WriteAsync(http, 404, Envelope.Serialize(Outcome.Invalid($"Unknown path {http.Request.Path}."))));
    }

    /// <summary>What a request refused by a rate limit gets: the payment page a page, every other path the envelope.</summary>
    public static Task RefuseForNowAsync(HttpContext http) =>
        PaymentPage.Paths.Contains(http.Request.Path.Value)
            ? PaymentPage.TryLaterAsync(http)
            : WriteAsync(http, 200, Envelope.Serialize(Outcome.Invalid(TryLaterException.Text)));

    private static async Task HandleAsync(HttpContext http, BackendServices services, Endpoint endpoint, RequestLimits limits,
        PublicAddress address, Action<string>? log)
    {
        if (!HttpMethods.IsPost(http.Request.Method))
        {
            http.Response.Headers.Allow = "POST";
            await WriteAsync(http, 405, Envelope.Serialize(Outcome.Invalid($"The path {endpoint.Path} takes POST requests only.")));
            return;
        }
        var outcome = await AnswerAsync(http, services, endpoint, limits, address, log);
        // Fills gaps only: a value the service put in its refusal is kept. A "hits-balance" call
        // refused for an expired session thus still carries "hits_balance" as "0".
        if (!outcome.IsValid)
            foreach (var (key, value) in endpoint.RefusalFields)
                if (outcome.Field(key) == null) outcome.With(key, value);
        await WriteAsync(http, 200, Envelope.Serialize(outcome));
    }

    private static async Task<Outcome> AnswerAsync(HttpContext http, BackendServices services, Endpoint endpoint, RequestLimits limits,
        PublicAddress address, Action<string>? log)
    {
        try
        {
            var form = await RequestForms.ReadAsync(http.Request);
            // Counted before the session check and the handler, so failed attempts use up the
            // allowance too. A missing or repeated field is not counted here; the handler's Text
            // call refuses it.
            if (endpoint.Limit != null && form.Raw.TryGetValue(endpoint.Limit.AccountField, out var account) && account.Count == 1)
                limits.CountAccount(endpoint.Limit.Family, account[0] ?? "");
            // Public paths keep these values, so their handlers see user 0 and an empty token.
            long userId = 0;
            var token = "";
            if (endpoint.Access != Access.Public)
            {
                (userId, token, var refusal) = await AuthenticateAsync(http, services, form, endpoint.Access);
                if (refusal != null) return refusal;
            }
            return await endpoint.Handle(new EndpointCall(form, userId, token, http, address));
        }
        catch (InputException ex)
        {
            // The message reaches the player word for word, so every InputException must be worded
            // for players.
            return Outcome.Invalid(ex.Message);
        }
        catch (TryLaterException)
        {
            return Outcome.Invalid(TryLaterException.Text);
        }
        catch (Exception ex) when (ex is InvalidDataException or BadHttpRequestException or IOException)
        {
            // Catches body errors that surface while a handler is still reading, such as the
            // upload's copy; RequestForms converts those of the form itself. It must precede the
            // general catch, which would log them as server failures.
            return Outcome.Invalid(RequestForms.Unreadable);
        }
        catch (DatabaseUnavailableException ex)
        {
            log?.Invoke($"{endpoint.Path} failed: the database is unreachable ({ex.InnerException?.GetType().Name}: {ex.InnerException?.Message})");
            return Outcome.Invalid(ex.PlayerMessage);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            // The player reads a plain answer; the operator sees why. Form values are not logged.
            log?.Invoke($"{endpoint.Path} failed: {ex.GetType().Name}: {ex.Message}");
            // The filter lets cancellation pass, so an aborted request leaves as an exception and
            // gets no reply from here.
            return Outcome.Invalid("Something went wrong on the server. Please try again.");
        }
    }

    /// <summary>
    /// A null third item means success; with a refusal, the id and token are only 0 and "".
    /// </summary>
    private static async Task<(long, string, Outcome?)> AuthenticateAsync(HttpContext http, BackendServices services, FormReader form, Access access)
    {
        var header = http.Request.Headers.Authorization.ToString();
        // A missing header reads as "" and fails here. The scheme is case-sensitive, and the cap
        // of 200 includes the 7 characters of "Bearer ", leaving at most 193 for the token.
        if (!header.StartsWith("Bearer ", StringComparison.Ordinal) || header.Length > 200)
            return (0, "", Outcome.Invalid("Please log in: this request needs your login session."));
        var token = header["Bearer ".Length..].Trim();
        var userId = await services.Sessions.FindAsync(token);
        if (userId == null) return (0, "", Outcome.Invalid("Your login session has expired. Please log in again."));
        if (access == Access.Player)
        {
            var named = form.Text("user_id", 20);
            // Compared as text, so "042" does not pass for player 42. A missing "user_id" throws
            // from Text and becomes a refusal in AnswerAsync.
            if (named != userId.Value.ToString(CultureInfo.InvariantCulture))
                return (0, "", Outcome.Invalid("This request names another player's account; you can only act on your own."));
        }
        return (userId.Value, token, null);
    }

    public static async Task WriteAsync(HttpContext http, int status, byte[] body)
    {
        http.Response.StatusCode = status;
        http.Response.ContentType = "application/json; charset=utf-8";
        // Counted in bytes, not characters, and set before the body is written; it must match what
        // is sent.
        http.Response.ContentLength = body.Length;
        await http.Response.Body.WriteAsync(body);
    }

    /// <summary>Request size limits: small forms, and one picture of at most 2 MB plus its multipart framing.</summary>
    public static void ConfigureForms(FormOptions o)
    {
        o.ValueCountLimit = 64;
        o.KeyLengthLimit = 256;
        o.ValueLengthLimit = 16 * 1024;
        // This is 3,145,728 bytes, so a picture of 2.5 MB still reaches the upload handler and
        // gets its specific message; a larger body fails while the form is read.
        o.MultipartBodyLengthLimit = 3 * 1024 * 1024;
    }
}
