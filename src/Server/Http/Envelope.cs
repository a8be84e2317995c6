/*
 * Turns an Outcome into UTF-8 JSON. The reply is built whole in memory, so ApiRouting.WriteAsync
 * knows its exact length before sending. Status and message come first, followed by the outcome's
 * fields in the order it lists them.
 */
using System.Text;
using System.Text.Json;

namespace CashCircuit.Server.Http;

/// <summary>Writes an outcome as the backend's reply document: {"response":[{"status":...,"message":...,...}]}.</summary>
public static class Envelope
{
    public static byte[] Serialize(Outcome outcome)
    {
        using var buffer = new MemoryStream();
        // The writer must be disposed before ToArray runs, because disposing flushes its last
        // bytes into the buffer.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteStartArray("response");
            w.WriteStartObject();
            w.WriteString("status", outcome.IsValid ? "Valid" : "Invalid");
            w.WriteString("message", outcome.Message);
            foreach (var (key, value) in outcome.Fields)
            {
                // Only strings and row lists are written; a field of another type, such as an int,
                // is left out, key included. Within a row, null becomes JSON null.
                switch (value)
                {
                    case string text:
                        w.WriteString(key, text);
                        break;
                    case List<Dictionary<string, string?>> rows:
                        w.WriteStartArray(key);
                        foreach (var row in rows)
                        {
                            w.WriteStartObject();
                            foreach (var (k, v) in row)
                            {
                                if (v == null) w.WriteNull(k); else w.WriteString(k, v);
                            }
                            w.WriteEndObject();
                        }
                        w.WriteEndArray();
                        break;
                }
            }
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    public static readonly byte[] HealthBody = Encoding.UTF8.GetBytes("{\"service\":\"cashcircuit-backend\",\"api\":\"dev\",\"version\":1}");
}
