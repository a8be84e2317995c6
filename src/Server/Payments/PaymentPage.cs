/*
 * Serves the sandbox payment as three exchanges on one address, with the server keeping no page
 * state between them. GetAsync checks the link and answers with a password form; posting that form
 * makes PostAsync open a payment and show its amount and owner; posting the resulting intent id
 * confirms it. PaymentService makes the decisions, while the code here reads fields and turns the
 * answers into HTML. Every page goes out through WriteAsync, which sets the status and protective
 * headers, but malformed form fields get the JSON envelope instead.
 */
using System.Net;
using System.Text;
using CashCircuit.Server.Configuration;
using CashCircuit.Server.Http;
using CashCircuit.Server.Storage;
using Microsoft.AspNetCore.Http;

namespace CashCircuit.Server.Payments;

/// <summary>
/// The HTML of the payment sandbox page. The link's page asks for the password and names
/// nobody; a right password shows whose wallet the amount goes to with a button that pays.
/// </summary>
public static class PaymentPage
{
    /// <summary>
    /// The same page answers with and without the API prefix; its forms carry no action, so a post
    /// returns to whichever address was opened.
    /// </summary>
    public static readonly string[] Paths = ["/app-payu/make-payment.php", ApiRouting.Prefix + "app-payu/make-payment.php"];

    public static async Task GetAsync(HttpContext http, PaymentService payments)
    {
        try
        {
            var (error, userId, paise) = await payments.CheckLinkAsync(http.Request.Query["user_id"], http.Request.Query["amount"]);
            if (error != null)
            {
                await WriteAsync(http, StatusCodes.Status400BadRequest, "Payment refused", Bad(error));
                return;
            }
            await WriteAsync(http, StatusCodes.Status200OK, "Add cash", PasswordForm(userId, paise, null));
        }
        catch (DatabaseUnavailableException ex)
        {
            await DatabaseAwayAsync(http, ex);
        }
    }

    /// <summary>
    /// The posted fields select the step: with an intent the payment is confirmed, otherwise the
    /// link fields and password are checked to open one.
    /// </summary>
    public static async Task PostAsync(HttpContext http, PaymentService payments, RequestLimits limits)
    {
        try
        {
            var form = await RequestForms.ReadAsync(http.Request);
            // Presence alone decides, so an empty intent is also handled here and never falls
            // through to the password step.
            if (form.Raw.ContainsKey("intent"))
            {
                var intent = form.Text("intent", 64);
                // Exactly 32 characters from 0-9 and a-f pass; an uppercase A is refused, and the
                // exception becomes the 400 reply below.
                if (intent.Length != 32 || !intent.All(char.IsAsciiHexDigitLower)) throw new InputException("The field 'intent' is not a payment of this page.");
                var (credited, message) = await payments.ConfirmAsync(intent);
                await WriteAsync(http, StatusCodes.Status200OK, credited ? "Payment successful" : "Payment not made",
                    $"<p class=\"{(credited ? "good" : "bad")}\">{E(message)}</p><p>You can close this page and return to the game.</p>");
                return;
            }
            // These values come back through hidden inputs the browser can alter, so they are
            // checked again as on the first visit.
            var (error, userId, paise) = await payments.CheckLinkAsync(form.Text("user_id", 20), form.Text("amount", 20));
            if (error != null)
            {
                await WriteAsync(http, StatusCodes.Status400BadRequest, "Payment refused", Bad(error));
                return;
            }
            // The zero minimum lets an empty password reach the next check, which shows the form
            // again with a hint.
            var password = form.Text("password", 64, minLength: 0);
            if (password.Length == 0)
            {
                await WriteAsync(http, StatusCodes.Status200OK, "Add cash", PasswordForm(userId, paise, "Please enter your password to confirm the payment."));
                return;
            }
            // Counted before the password is tried, so wrong attempts count too; the user id as
            // key groups them per wallet, and empty passwords have already returned.
            limits.CountAccount(LimitFamily.Payment, userId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var (refusal, opened) = await payments.OpenAsync(userId, paise, password);
            if (opened == null)
            {
                await WriteAsync(http, StatusCodes.Status200OK, "Add cash", PasswordForm(userId, paise, refusal));
                return;
            }
            // Amount and name come from the opened payment, and only its id goes into the form, so
            // the confirming post carries no amount to change.
            var body = new StringBuilder()
                .Append($"<p>Add <b>RS {E(Money.Rupees(opened.Amount))}</b> to the wallet of <b>{E(opened.UserName)}</b>.</p>")
                .Append("<form method=\"post\">")
                .Append($"<input type=\"hidden\" name=\"intent\" value=\"{E(opened.Id)}\">")
                .Append("<button type=\"submit\">Pay</button></form>")
                .ToString();
            await WriteAsync(http, StatusCodes.Status200OK, "Confirm the payment", body);
        }
        catch (TryLaterException)
        {
            await TryLaterAsync(http);
        }
        catch (DatabaseUnavailableException ex)
        {
            await DatabaseAwayAsync(http, ex);
        }
        catch (InputException ex)
        {
            // A body no browser sends from this page: the same refusal the backend paths give.
            await ApiRouting.WriteAsync(http, StatusCodes.Status400BadRequest, Envelope.Serialize(Outcome.Invalid(ex.Message)));
        }
    }

    /// <summary>The database is away: a page that says so (and whether the payment may have gone through), not an error.</summary>
    private static Task DatabaseAwayAsync(HttpContext http, DatabaseUnavailableException ex) =>
        WriteAsync(http, StatusCodes.Status503ServiceUnavailable, "Payment not made", Bad(ex.PlayerMessage));

    public static Task TryLaterAsync(HttpContext http) =>
        WriteAsync(http, StatusCodes.Status429TooManyRequests, "Payment not made", Bad(TryLaterException.Text));

    /// <summary>
    /// The amount is written back in rupees, the form in which CheckLinkAsync takes it, not in the
    /// paise held here.
    /// </summary>
    private static string PasswordForm(long userId, long paise, string? problem) => new StringBuilder()
        .Append($"<p>Add <b>RS {E(Money.Rupees(paise))}</b> to your Cash Circuit wallet.</p>")
        .Append(problem == null ? "" : Bad(problem))
        .Append("<form method=\"post\">")
        .Append($"<input type=\"hidden\" name=\"user_id\" value=\"{userId}\">")
        .Append($"<input type=\"hidden\" name=\"amount\" value=\"{E(Money.Rupees(paise))}\">")
        .Append("<label>Confirm with your password <input type=\"password\" name=\"password\" autocomplete=\"current-password\" required maxlength=\"64\"></label>")
        .Append("<button type=\"submit\">Continue</button></form>")
        .ToString();

    /// <summary>
    /// Takes plain text and encodes it; markup passed in would show up as literal characters.
    /// </summary>
    private static string Bad(string message) => $"<p class=\"bad\">{E(message)}</p>";

    private static string E(string text) => WebUtility.HtmlEncode(text);

    /// <summary>
    /// The title is encoded here but the body is inserted as it stands, so callers must pass
    /// dynamic text through E first. Status and headers come before the write because they cannot
    /// change once the response has started.
    /// </summary>
    private static async Task WriteAsync(HttpContext http, int status, string title, string body)
    {
        http.Response.StatusCode = status;
        http.Response.ContentType = "text/html; charset=utf-8";
        http.Response.Headers.CacheControl = "no-store";
        // Not to be framed by another site: the password box must not sit under someone else's page.
        http.Response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'";
        http.Response.Headers.XFrameOptions = "DENY";
        await http.Response.WriteAsync(
            "<!DOCTYPE html><html><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width\">" +
            $"<title>Cash Circuit - {E(title)}</title><style>body{{font-family:sans-serif;max-width:30em;margin:2em auto}}" +
            ".good{color:#060}.bad{color:#a00}label{display:block;margin:1em 0}</style></head>" +
            $"<body><h1>{E(title)}</h1>{body}</body></html>");
    }
}
