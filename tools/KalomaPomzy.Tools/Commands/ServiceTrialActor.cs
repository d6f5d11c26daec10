using PeloriServices;

namespace KalomaPomzy.Tools;

/// <summary>
/// One player of the service trial: random calls against the services, each success reported as one line
/// ("ACCOUNT paid ORDER KEY", "ACCOUNT repaid ORDER KEY", "ACCOUNT finished KEY True", "ACCOUNT redeemed CODE KEY",
/// "ACCOUNT refused CODE", "ACCOUNT wrote VERSION", "ACCOUNT error CODE MESSAGE") only after the call returned.
/// Actors of one account share their paid orders, so an order is paid again from another thread. A redemption's
/// answer is now and then taken as cut ("ACCOUNT cut REQUEST KEY": what the services did, unseen by the game) and
/// asked again later with the same request id, from any thread of the account ("ACCOUNT reasked REQUEST KEY").
/// </summary>
public sealed class ServiceTrialActor
{
    public const string Product = "trial_pack";

    public sealed class Account(string id, string token)
    {
        public readonly string Id = id;
        public readonly string Token = token;
        public readonly List<(string OrderId, string Key)> Paid = new();
        public readonly List<string> Cut = new();
    }

    readonly IPeloriApi api;
    readonly Account account;
    readonly string code;
    readonly Random rng;
    readonly Action<string> report;

    public ServiceTrialActor(IPeloriApi api, Account account, string code, int seed, Action<string> report)
    {
        this.api = api;
        this.account = account;
        this.code = code;
        rng = new Random(seed);
        this.report = report;
    }

    void Report(string line) => report(account.Id + " " + line);

    public void Step()
    {
        try
        {
            switch (rng.Next(7))
            {
                case 0:
                case 1:
                    Buy();
                    break;
                case 2:
                    if (Pick() is { } again)
                    {
                        var v = api.PayOrder(account.Token, again.OrderId);
                        Report($"repaid {again.OrderId} {v.TransactionKey}");
                    }
                    break;
                case 3:
                    if (Pick() is { } done)
                    {
                        bool handled = rng.Next(3) != 0;
                        api.FinishOrder(account.Token, done.Key, handled);
                        Report($"finished {done.Key} {handled}");
                    }
                    break;
                case 4:
                case 5:
                    try
                    {
                        if (rng.Next(4) == 0 && PickCut() is { } lost)
                        {
                            var repeat = api.Redeem(account.Token, code, lost);
                            Report($"reasked {lost} {repeat.TransactionKey}");
                            break;
                        }
                        string request = Guid.NewGuid().ToString("N");
                        var r = api.Redeem(account.Token, code, request);
                        if (rng.Next(3) == 0)
                        {
                            lock (account.Cut) account.Cut.Add(request);
                            Report($"cut {request} {r.TransactionKey}");
                        }
                        else Report($"redeemed {code} {r.TransactionKey}");
                    }
                    catch (PeloriServiceException e) when (e.Code == PeloriErrorCodes.ServerRejected)
                    {
                        Report($"refused {code}");
                    }
                    break;
                default:
                    var s = api.GetSnapshot(account.Token);
                    try
                    {
                        long version = api.PutSnapshot(account.Token, s.Version, "{\"schemaVersion\":1,\"save\":{\"n\":" + rng.Next() + "}}");
                        Report($"wrote {version}");
                    }
                    catch (PeloriServiceException e) when (e.Code == PeloriErrorCodes.SnapshotConflict)
                    {
                        // Another writer of this account came first: the compare-and-set did its job.
                    }
                    break;
            }
        }
        catch (PeloriServiceException e)
        {
            Report($"error {e.Code} {e.Message}");
        }
    }

    void Buy()
    {
        var order = api.StartOrder(account.Token, Product, Guid.NewGuid().ToString("N"));
        if (rng.Next(5) == 0)
        {
            api.CancelOrder(account.Token, order.OrderId);
            try
            {
                var paid = api.PayOrder(account.Token, order.OrderId);
                Report($"error PAID_AFTER_CANCEL {order.OrderId}");
            }
            catch (PeloriServiceException e) when (e.Code == PeloriErrorCodes.OrderState)
            {
                // A cancelled order cannot be paid.
            }
            return;
        }
        var v = api.PayOrder(account.Token, order.OrderId);
        lock (account.Paid) account.Paid.Add((order.OrderId, v.TransactionKey));
        Report($"paid {order.OrderId} {v.TransactionKey}");
    }

    string? PickCut()
    {
        lock (account.Cut) return account.Cut.Count == 0 ? null : account.Cut[rng.Next(account.Cut.Count)];
    }

    (string OrderId, string Key)? Pick()
    {
        lock (account.Paid) return account.Paid.Count == 0 ? null : account.Paid[rng.Next(account.Paid.Count)];
    }
}
