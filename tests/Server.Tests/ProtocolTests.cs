/*
 * These tests check the backend's HTTP behaviour beneath its individual features: refusals for bad
 * paths and methods, the probe that tells whether an address is a backend, and the handling of
 * form fields. Each test starts its own TestBackend and reads replies through Reply.Parse or the
 * player helpers, so they share no state.
 */
using System.Net;
using System.Text.Json;
using CashCircuit.Server.Tests.Support;

namespace CashCircuit.Server.Tests;

public sealed class ProtocolTests
{
    [Fact]
    public async Task Unknown_paths_and_wrong_methods_get_clear_refusals()
    {
        await using var b = await TestBackend.StartAsync();
        // Relative paths such as "balance" resolve beneath /dev/, while a path with a leading
        // slash replaces it.
        Assert.EndsWith("/dev/", b.Host.BaseAddress!.AbsolutePath);
        using var unknown = await b.Http.PostAsync("no-such-path", new FormUrlEncodedContent([]));
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
        Assert.Equal("Invalid", Reply.Parse(await unknown.Content.ReadAsStringAsync()).Status);

        using var get = await b.Http.GetAsync("balance");
        Assert.Equal(HttpStatusCode.MethodNotAllowed, get.StatusCode);
        Assert.Equal("The path balance takes POST requests only.", Reply.Parse(await get.Content.ReadAsStringAsync()).Message);

        using var health = await b.Http.GetAsync("health");
        using var doc = JsonDocument.Parse(await health.Content.ReadAsStringAsync());
        Assert.Equal("cashcircuit-backend", doc.RootElement.GetProperty("service").GetString());
    }

    [Fact]
    public async Task The_probe_recognises_a_backend_and_nothing_else()
    {
        await using var b = await TestBackend.StartAsync();
        Assert.True(await Hosting.BackendProbe.IsBackendAsync(b.Host.BaseAddress!, TimeSpan.FromSeconds(5)));
        // Another web server on the port (here: the payment page's path answers HTML, not the identity).
        Assert.False(await Hosting.BackendProbe.IsBackendAsync(new Uri(b.Host.BaseAddress!, "/app-payu/"), TimeSpan.FromSeconds(5)));
        // Binding to port 0 yields a free port, and stopping the listener leaves nothing answering
        // there. The probe must then return false rather than throw.
        var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        var port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        Assert.False(await Hosting.BackendProbe.IsBackendAsync(new Uri($"http://127.0.0.1:{port}/dev/"), TimeSpan.FromSeconds(5)));
    }

    [Fact]
    public async Task Fields_are_taken_in_any_order_and_oversized_or_repeated_fields_are_refused()
    {
        await using var b = await TestBackend.StartAsync();
        var p = await b.NewPlayerWithAsync(100);
        var r = await b.PostAsync("game-start-deduct-amount", p.Session, ("game_id", "ORD-1"), ("amount", "10"), ("user_id", p.UserId), ("game_type", "1"));
        Assert.Equal("Valid", r.Status);
        // This value has 10,012 characters against a limit of 100.
        var huge = await b.AsAsync(p, "update-paypal-email", ("paypal_email", new string('a', 10_000) + "@example.com"));
        Assert.Equal("The field 'paypal_email' is longer than 100 characters.", huge.Message);
        // A repeated field is refused outright, so neither the 1 nor the 1000 is picked.
        var twice = await b.AsAsync(p, "buy-hits", ("no_of_hits", "1"), ("no_of_hits", "1000"));
        Assert.Equal("The field 'no_of_hits' must be given once.", twice.Message);
        // A JSON body is not read as form fields, so the username counts as missing.
        using var notForm = await b.Http.PostAsync("login", new StringContent("{\"username\":\"x\"}", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal("The field 'username' is missing.", Reply.Parse(await notForm.Content.ReadAsStringAsync()).Message);
        // The stake of 10 is the one charge, 100 - 10 = 90, so the refused buy-hits cost nothing.
        Assert.Equal((90m, 0m), await b.BalanceAsync(p));
    }
}
