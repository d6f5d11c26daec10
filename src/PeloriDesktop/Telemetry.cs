using PeloriServices;

namespace PeloriDesktop;

/// <summary>
/// The platform side's telemetry: events queued in order (the newest 500 kept), sent in batches of 20 or on a
/// flush, from the worker. A batch the services cannot take is kept for the next flush, in its order, unless
/// the services refused one event itself (that one is dropped). Its own lock.
/// </summary>
internal sealed class Telemetry
{
    public const int Batch = 20;
    public const int Kept = 500;

    readonly object gate = new();
    readonly List<(string Name, string Props)> queued = new();

    /// <summary>Queues one event; true when a batch is full and should be flushed.</summary>
    public bool Track(string name, string? propertiesJson)
    {
        lock (gate)
        {
            queued.Add((name, string.IsNullOrWhiteSpace(propertiesJson) ? "{}" : propertiesJson));
            Trim();
            return queued.Count >= Batch;
        }
    }

    /// <summary>Sends everything queued under <paramref name="token"/> (worker thread); reports the outcome.</summary>
    public void Flush(IPeloriApi? api, string? token, Action<string, string> emit)
    {
        (string Name, string Props)[] batch;
        lock (gate)
        {
            batch = queued.ToArray();
            queued.Clear();
        }
        if (batch.Length == 0 || api == null) return;
        int sent = 0;
        try
        {
            foreach (var (name, props) in batch)
            {
                api.AppendTelemetry(token, name, props);
                sent++;
            }
            emit("TelemetryStateChanged", Payload.Of(("state", "FLUSHED"), ("sent", sent)));
        }
        catch (PeloriServiceException e)
        {
            lock (gate)
            {
                int from = e.HttpStatus is >= 400 and < 500 ? sent + 1 : sent;
                queued.InsertRange(0, batch.Skip(from));
                Trim();
            }
            emit("TelemetryStateChanged", Payload.Of(("state", "FAILED"), ("sent", sent), ("errorCode", e.Code)));
        }
    }

    void Trim()
    {
        if (queued.Count > Kept) queued.RemoveRange(0, queued.Count - Kept);
    }
}
