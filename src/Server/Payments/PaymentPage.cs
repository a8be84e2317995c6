using System.Net;
using System.Text;
using CashCircuit.Server.Configuration;
using Microsoft.AspNetCore.Http;

namespace CashCircuit.Server.Payments;

/// <summary>The HTML of the payment sandbox page: the amount, a password box and the result.</summary>
public static class PaymentPage
{
    public static async Task GetAsync(HttpContext http, PaymentService payments)
    {
        var (error, intent) = await payments.OpenAsync(http.Request.Query["user_id"], http.Request.Query["amount"]);
        if (intent == null)
        {
            await WriteAsync(http, StatusCodes.Status400BadRequest, "Payment refused", $"<p class=\"bad\">{E(error!)}</p>");
            return;
        }
        var body = new StringBuilder()
            .Append($"<p>Add <b>RS {E(Money.Rupees(intent.Amount))}</b> to the wallet of <b>{E(intent.UserName)}</b>.</p>")
            .Append("<form method=\"post\">")
            .Append($"<input type=\"hidden\" name=\"intent\" value=\"{E(intent.Id)}\">")
            .Append("<label>Confirm with your password <input type=\"password\" name=\"password\" autocomplete=\"current-password\" required maxlength=\"64\"></label>")
            .Append("<button type=\"submit\">Pay</button></form>")
            .ToString();
        await WriteAsync(http, StatusCodes.Status200OK, "Add cash", body);
    }

    public static async Task PostAsync(HttpContext http, PaymentService payments)
    {
        var form = http.Request.HasFormContentType ? await http.Request.ReadFormAsync() : FormCollection.Empty;
        string intent = form["intent"].ToString(), password = form["password"].ToString();
        if (intent.Length is 0 or > 64 || password.Length is 0 or > 64)
        {
            await WriteAsync(http, StatusCodes.Status400BadRequest, "Payment refused", "<p class=\"bad\">Please enter your password to confirm the payment.</p>");
            return;
        }
        var (credited, message) = await payments.ConfirmAsync(intent, password);
        await WriteAsync(http, StatusCodes.Status200OK, credited ? "Payment successful" : "Payment not made",
            $"<p class=\"{(credited ? "good" : "bad")}\">{E(message)}</p><p>You can close this page and return to the game.</p>");
    }

    private static string E(string text) => WebUtility.HtmlEncode(text);

    private static async Task WriteAsync(HttpContext http, int status, string title, string body)
    {
        http.Response.StatusCode = status;
        http.Response.ContentType = "text/html; charset=utf-8";
        http.Response.Headers["Cache-Control"] = "no-store";
        http.Response.Headers["Content-Security-Policy"] = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'";
        await http.Response.WriteAsync(
            "<!DOCTYPE html><html><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width\">" +
            $"<title>Cash Circuit - {E(title)}</title><style>body{{font-family:sans-serif;max-width:30em;margin:2em auto}}" +
            ".good{color:#060}.bad{color:#a00}label{display:block;margin:1em 0}</style></head>" +
            $"<body><h1>{E(title)}</h1>{body}</body></html>");
    }
}
