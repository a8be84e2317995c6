using System.Text;

namespace CashCircuit.Rooms;

/// <summary>Hands sealed match results to a backend on another host over its server-to-server path.</summary>
public sealed class HttpMatchResults(Uri endpoint, HttpClient http) : IMatchResults
{
    public async Task ReportAsync(string sealedResult, CancellationToken cancel)
    {
        using var body = new StringContent(sealedResult, Encoding.UTF8, "text/plain");
        using var reply = await http.PostAsync(endpoint, body, cancel);
        // Anything but 200 is retried: a refused seal means the two secrets differ until the operator mends it.
        if (!reply.IsSuccessStatusCode)
            throw new HttpRequestException($"the backend answered HTTP {(int)reply.StatusCode} for a match result");
    }
}
