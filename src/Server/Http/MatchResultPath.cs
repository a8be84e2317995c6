using CashCircuit.Rooms;
using CashCircuit.Server.Matches;
using CashCircuit.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace CashCircuit.Server.Http;

/// <summary>
/// The server-to-server path a room service on another host reports match results on, outside the
/// players' "/dev/" paths. The body is the sealed result as plain text; only a result sealed with the
/// rooms secret is taken. 200: taken (paid or not); 403: not sealed with this secret; 503: try again.
/// </summary>
public static class MatchResultPath
{
    public const string Path = "/rooms/match-result";

    public static void Map(WebApplication app, RefereedResults referee) => app.MapPost(Path, async (HttpContext http) =>
    {
        var text = await ReadBodyAsync(http.Request);
        Outcome? outcome;
        try
        {
            outcome = text == null ? null : await referee.TakeAsync(text);
        }
        catch (Exception e) when (e is DatabaseUnavailableException or TryLaterException)
        {
            http.Response.StatusCode = 503;
            await http.Response.WriteAsync("try again");
            return;
        }
        http.Response.StatusCode = outcome == null ? 403 : 200;
        http.Response.ContentType = "text/plain; charset=utf-8";
        await http.Response.WriteAsync(outcome?.Message ?? "refused: not sealed with this server's rooms secret");
    });

    /// <summary>The body as text, or null when it is longer than a sealed result can be.</summary>
    private static async Task<string?> ReadBodyAsync(HttpRequest request)
    {
        if (request.ContentLength > SealedMatchResult.MaxLength) return null;
        using var reader = new StreamReader(request.Body, System.Text.Encoding.UTF8);
        var buffer = new char[SealedMatchResult.MaxLength + 1];
        var read = 0;
        while (read < buffer.Length)
        {
            var n = await reader.ReadAsync(buffer.AsMemory(read));
            if (n == 0) break;
            read += n;
        }
        return read > SealedMatchResult.MaxLength ? null : new string(buffer, 0, read).Trim();
    }
}
