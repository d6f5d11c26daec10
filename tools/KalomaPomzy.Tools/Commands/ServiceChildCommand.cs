using System.Text;
using PeloriServices;

namespace KalomaPomzy.Tools;

/// <summary>
/// The game process of the service trial: signs its guest in (again after a restart, from its token file) and
/// calls the services at random until it is killed, reporting each finished call on standard output.
/// </summary>
public sealed class ServiceChildCommand : ToolCommand
{
    public const string CommandName = "servicechild";

    public override string Name => CommandName;
    public override string Arguments => "DB|URLS TOKENFILE CODE SEED";
    public override bool Hidden => true;
    public override string Summary => "(used by servicetrial) call the services in DB at random until killed";

    public override int Run(IReadOnlyList<string> args, TextWriter output)
    {
        ExpectCount(args, 4);
        int seed = ParseInt(args[3], "SEED");
        // A database file, or the servers' addresses separated by commas.
        using var api = args[0].StartsWith("http://", StringComparison.Ordinal)
            ? (IDisposable)new ServiceTrialFailover(args[0].Split(','))
            : new PeloriEmbeddedApi(Path.GetFullPath(args[0]));
        var services = (IPeloriApi)api;
        var account = SignIn(services, Path.GetFullPath(args[1]));
        var actor = new ServiceTrialActor(services, account, args[2], seed, line =>
        {
            output.WriteLine(line);
            output.Flush();
        });
        output.WriteLine("ready " + account.Id);
        output.Flush();
        while (true) actor.Step();
    }

    static ServiceTrialActor.Account SignIn(IPeloriApi api, string tokenFile)
    {
        if (File.Exists(tokenFile))
        {
            string token = File.ReadAllText(tokenFile).Trim();
            return new ServiceTrialActor.Account(api.GetAccount(token).AccountId, token);
        }
        var guest = api.CreateGuest("Player");
        string tmp = tokenFile + ".tmp";
        File.WriteAllText(tmp, guest.Token, Encoding.UTF8);
        File.Move(tmp, tokenFile, overwrite: true);
        return new ServiceTrialActor.Account(guest.AccountId, guest.Token);
    }
}
