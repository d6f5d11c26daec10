using Motra.Platform;
using PeloriServices;

namespace PeloriDesktop;

/// <summary>
/// Gift-code redemptions on the platform side (worker thread): each under a request id kept in the account's
/// <see cref="RedeemJournal"/> before it is sent, asked again with that id when its answer is cut, and, at the
/// account's next bootstrap, asked again or delivered again ("recovered") until the game's save shows the grant.
/// </summary>
internal sealed class GiftCodeRedemptions(
    RedeemJournal journal,
    Func<IPeloriApi?> services,
    Func<PeloriSdkMotraBridge.MotraSnapshotProvider?> snapshots,
    Func<Session, bool> isCurrent,
    Action<string, string> emit)
{
    /// <summary>Any redemption of the account not yet seen granted.</summary>
    public bool Owes(string userId) => journal.Owes(userId);

    public void Redeem(Session? s, string code)
    {
        emit("RedeemStateChanged", Payload.Of(("state", "REDEEMING")));
        string result;
        var api = services();
        if (s == null || !isCurrent(s) || api == null)
            result = RedeemFailure("UNAUTHORIZED", "not signed in");
        else
        {
            try
            {
                var r = RedeemOnce(api, s, code.Trim());
                result = Payload.Of(("ok", true), ("transactionKey", r.TransactionKey), ("rewardJson", r.RewardJson), ("errorCode", ""), ("message", ""));
            }
            catch (PeloriServiceException e)
            {
                string errorCode = e.Code switch
                {
                    PeloriErrorCodes.InvalidToken => "UNAUTHORIZED",
                    PeloriErrorCodes.ServerError => "SERVER_ERROR",
                    // The game words a rejection by its message, and this one says "expired".
                    "REDEEM_EXPIRED" => "SERVER_REJECTED",
                    _ => e.Code,
                };
                Log.Info($"[PeloriDesktop] redemption refused: {e.Code}");
                result = RedeemFailure(errorCode, e.Message);
            }
        }
        emit("RedeemResult", result);
        emit("RedeemStateChanged", Payload.Of(("state", "IDLE")));
    }

    const int RedeemTries = 3;

    /// <summary>
    /// One redemption under one request id: the services keep its result by account and id, so an answer cut
    /// on the way back is asked for again with the same id and comes back the same, never as "already used".
    /// </summary>
    Redemption RedeemOnce(IPeloriApi api, Session s, string code)
    {
        string requestId = Guid.NewGuid().ToString("N");
        var j = journal;
        try
        {
            // Kept before it is sent: a redemption cut off from here on is asked again at the next bootstrap.
            j.Sent(s.UserId, requestId, code);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[PeloriDesktop] redemption not sent, its request could not be kept: " + e.Message);
            throw new PeloriServiceException("REDEEM_BUSY", "the redemption could not be kept", 0);
        }
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                var r = api.Redeem(s.Token, code, requestId);
                TryJournal(() => j.Answered(s.UserId, requestId, r.TransactionKey, r.RewardJson));
                return r;
            }
            catch (PeloriServiceException e) when (Unanswered(e) && attempt < RedeemTries && isCurrent(s))
            {
                Log.Info($"[PeloriDesktop] redemption answer lost ({e.Code}), asking again");
                Thread.Sleep(200 * attempt);
            }
            catch (PeloriServiceException e) when (!Unanswered(e))
            {
                // Refused: nothing was used, nothing is owed.
                TryJournal(() => j.Done(s.UserId, requestId));
                throw;
            }
        }
    }

    static bool Unanswered(PeloriServiceException e) => e.Code == PeloriErrorCodes.NetworkError || e.HttpStatus >= 500;

    static void TryJournal(Action change)
    {
        try
        {
            change();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[PeloriDesktop] redemption journal not written: " + e.Message);
        }
    }

    /// <summary>
    /// Redemptions of this account whose grant the game's save does not show: asked again with their request id
    /// when their answer never came, and delivered again marked "recovered" for the game's receipt path.
    /// </summary>
    public void Recover(Session s)
    {
        var j = journal;
        var p = snapshots();
        var api = services();
        if (p == null || api == null) return;
        var entries = j.Entries(s.UserId);
        if (entries.Count == 0) return;
        string local;
        try
        {
            local = p.BuildSnapshot();
        }
        catch (InvalidOperationException)
        {
            return;
        }
        foreach (var e in entries)
        {
            if (!isCurrent(s)) return;
            var entry = e;
            if (!entry.Answered)
            {
                try
                {
                    var r = api.Redeem(s.Token, entry.Code, entry.RequestId);
                    entry = entry with { TransactionKey = r.TransactionKey, RewardJson = r.RewardJson };
                    TryJournal(() => j.Answered(s.UserId, entry.RequestId, r.TransactionKey, r.RewardJson));
                }
                catch (PeloriServiceException x) when (Unanswered(x))
                {
                    continue;
                }
                catch (PeloriServiceException)
                {
                    TryJournal(() => j.Done(s.UserId, entry.RequestId));
                    continue;
                }
            }
            // The key in the save (granted, or a receipt waiting for the game's own replay): the game has it.
            if (local.Contains("\"" + entry.TransactionKey + "\"", StringComparison.Ordinal))
            {
                TryJournal(() => j.Done(s.UserId, entry.RequestId));
                continue;
            }
            Log.Info("[PeloriDesktop] delivering a redemption whose answer did not reach the game");
            emit("RedeemResult", Payload.Of(("ok", true), ("transactionKey", entry.TransactionKey), ("rewardJson", entry.RewardJson),
                ("errorCode", ""), ("message", ""), ("recovered", true)));
        }
    }

    public static string RedeemFailure(string code, string message)
        => Payload.Of(("ok", false), ("transactionKey", ""), ("rewardJson", ""), ("errorCode", code), ("message", message));
}
