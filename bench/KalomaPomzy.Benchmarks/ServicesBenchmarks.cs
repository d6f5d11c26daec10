using System.Text;
using BenchmarkDotNet.Attributes;
using PeloriServices;
using PeloriServices.Server;

namespace KalomaPomzy.Benchmarks;

/// <summary>
/// One cloud upload of a 25 KB save: a compare-and-set write on the SQLite file, in-process and through the
/// server on a loopback port (JSON both ways, bearer token, one transaction).
/// </summary>
[MemoryDiagnoser]
public class ServicesBenchmarks
{
    string dir = "";
    string save = "";
    PeloriEmbeddedApi embedded = null!;
    ServicesServer server = null!;
    PeloriHttpApi http = null!;
    string embeddedToken = "", httpToken = "";
    long embeddedVersion, httpVersion;

    [GlobalSetup]
    public void Setup()
    {
        dir = Path.Combine(Path.GetTempPath(), "kp-bench-services-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        save = CloudEnvelope(25 * 1024);

        embedded = new PeloriEmbeddedApi(Path.Combine(dir, "embedded.db"));
        embeddedToken = embedded.CreateGuest("Player").Token;

        server = ServicesServer.Start(Path.Combine(dir, "server.db"));
        http = new PeloriHttpApi(server.Url);
        httpToken = http.CreateGuest("Player").Token;
    }

    /// <summary>A cloud envelope of a well-used save, as the game uploads it, of at least that many bytes.</summary>
    static string CloudEnvelope(int bytes)
    {
        var sb = new StringBuilder("{\"schemaVersion\":1,\"save\":{\"coins\":123456,\"level\":88,\"stars\":[");
        for (int k = 0; k < 87; k++) sb.Append(k == 0 ? "" : ",").Append(1 + k % 3);
        sb.Append("],\"grantedTransactions\":[");
        var rng = new Random(7);
        for (int k = 0; sb.Length < bytes - 40; k++)
            sb.Append(k == 0 ? "" : ",").Append("\"purchase:").Append(Convert.ToHexStringLower(rng.GetItems<byte>(new byte[256], 16))).Append('"');
        sb.Append("],\"musicOn\":true}}");
        return sb.ToString();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        http.Dispose();
        server.Dispose();
        embedded.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public long UploadEmbedded() => embeddedVersion = embedded.PutSnapshot(embeddedToken, embeddedVersion, save);

    [Benchmark]
    public long UploadOverLoopbackHttp() => httpVersion = http.PutSnapshot(httpToken, httpVersion, save);
}
