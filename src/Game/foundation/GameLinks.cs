using System.Text.Json;
using CashCircuit.Engine;

namespace CashCircuit.Game.Foundation;

/// <summary>
/// The outside addresses the game opens in the browser, a setting of the build: the defaults
/// below, each replaced by the same name in "links.json" beside the game or in the data folder
/// (the data folder's wins). An address the browser would not be given (not http, https or mailto) is left out.
/// </summary>
public sealed class GameLinks
{
    public const string FileName = "links.json";

    readonly Dictionary<string, string> _links = new(StringComparer.Ordinal)
    {
        ["store_page"] = "https://cashcircuit.example/download",
        ["how_to_login_video"] = "https://cashcircuit.example/how-to-login",
        ["kyc_page"] = "https://cashcircuit.example/kyc",
        // The payment site's base address; empty: the backend's own payment page.
        ["payment_site"] = "",
    };

    public string StorePage => this["store_page"];
    public string HowToLoginVideo => this["how_to_login_video"];

    /// <summary>The address of a link by its name in the settings file.</summary>
    public string this[string name] => _links.TryGetValue(name, out var url) ? url : "";

    /// <summary>The defaults, then the file beside the game, then the one in the data folder.</summary>
    public static GameLinks Load(string dataFolder, EngineLog? log = null)
    {
        var links = new GameLinks();
        foreach (var path in new[] { Path.Combine(AppContext.BaseDirectory, FileName), Path.Combine(dataFolder, FileName) })
            links.Read(path, log);
        return links;
    }

    void Read(string path, EngineLog? log)
    {
        if (!File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String) continue;
                var url = p.Value.GetString()!;
                if (Engine.Device.BrowserLauncher.Check(url) is { } refused) { log?.Warn($"{FileName}: '{p.Name}' is not used: {refused}"); continue; }
                _links[p.Name] = url;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            log?.Warn($"{path} could not be read ({e.GetType().Name}); the default links are used");
        }
    }
}
