using System.Text.Json;

namespace CashCircuit.Server.Hosting;

/// <summary>Tells whether an address is already served by a Cash Circuit backend (its health path answers who it is).</summary>
public static class BackendProbe
{
    public const string ServiceName = "cashcircuit-backend";

    /// <param name="baseAddress">The backend's base address, ending in "/dev/".</param>
    public static async Task<bool> IsBackendAsync(Uri baseAddress, TimeSpan timeout, CancellationToken cancel = default)
    {
        using var http = new HttpClient { Timeout = timeout };
        try
        {
            using var response = await http.GetAsync(new Uri(baseAddress, "health"), cancel);
            if (!response.IsSuccessStatusCode) return false;
            using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync(cancel));
            return doc.RootElement.ValueKind == JsonValueKind.Object &&
                   doc.RootElement.TryGetProperty("service", out var service) && service.GetString() == ServiceName;
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or JsonException or InvalidOperationException)
        {
            return false;
        }
    }
}
