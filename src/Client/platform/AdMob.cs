/*
 * Keeps one item per placement, holding its current ad and a single slot for the waiting callback.
 * Ready builds the items and starts the first loads, so it has to run before Show. Show fills the
 * slot, starts a timer and opens the ad. Whichever comes first of the ad's events, the timer or a
 * failed start empties the slot atomically, and its answer is posted to the main thread. When the
 * current ad closes or fails to show, a new load is posted there as well.
 */
using System.Collections;
using GameEngine;
using quor;

namespace Platform;

/// <summary>
/// Rewarded video ads for the game's six placements: loads one ad per placement, shows it and reports one
/// result per <see cref="Show"/> to the caller on the main thread, then loads the next ad.
/// </summary>
public sealed class AdMob : ComponentSingleton<AdMob>
{
    /// <summary>
    /// Show itself picks NO_KEY, IN_PROGRESS and NOT_LOADED before an ad opens. OK comes from the
    /// reward event, CANCEL from a close or the timer, and UNEXPECTED from a failed show or any
    /// other exception.
    /// </summary>
    public enum RESULT
    {
        OK = 0,
        NO_KEY = 1,
        NOT_LOADED = 2,
        CANCEL = 3,
        IN_PROGRESS = 4,
        UNEXPECTED = 5,
    }

    /// <summary>
    /// Carries a refusal from the checks in Show to the catch in the same method, which hands
    /// Result to the callback.
    /// </summary>
    public sealed class AdMobException(RESULT result, string message) : Exception(message)
    {
        public RESULT Result { get; } = result;
    }

    /// <summary>
    /// Keys must match exactly, case included, because they index both AdUnits and the settings'
    /// unit ids: Show("shieldbuff") answers NO_KEY.
    /// </summary>
    public static readonly string[] Placements = ["ShieldBuff", "StageFail", "MissionFail", "StageClear", "GuageReward", "RevivalPlay"];

    /// <summary>
    /// Null until Ready has run; until then Show answers UNEXPECTED.
    /// </summary>
    public CAdUnits? AdUnits;

    public sealed class CAdUnits : Dictionary<string, CAdUnits.Item>
    {
        public CAdUnits() : base(StringComparer.Ordinal) { }

        public static string adNetwork => PlatformSettings.IsLoaded ? PlatformSettings.Current.AdNetworkName : "";

        public sealed class Item(string key, string id)
        {
            public readonly string Key = key;
            public readonly string ID = id;
            /// <summary>
            /// Volatile because Request replaces it while the network's threads compare against it
            /// in IsCurrent.
            /// </summary>
            public volatile IRewardedAd? RewardedAd;
            // Set by Show on the main thread, taken once by the network's handlers on their own thread.
            public Action<RESULT>? Next;

            /// <summary>Takes the pending callback, so exactly one handler answers it.</summary>
            public Action<RESULT>? TakeNext() => Interlocked.Exchange(ref Next, null);

            /// <summary>
            /// Claims the slot only if it is empty; false means another caller is still waiting and
            /// its callback stays in place.
            /// </summary>
            public bool TrySetNext(Action<RESULT> next) => Interlocked.CompareExchange(ref Next, next, null) == null;

            public void Request()
            {
                // This drops a callback without calling it, so any waiting caller must be answered
                // before Request runs. The handlers take the callback first, and Show gets here
                // only with an empty slot.
                Interlocked.Exchange(ref Next, null);
                var network = AdPlatform.Network ?? throw new InvalidOperationException("no ad network");
                var ad = network.CreateRewardedAd(ID);
                ad.OnAdLoaded += HandleRewardedAdLoaded;
                ad.OnAdFailedToLoad += HandleRewardedAdFailedToLoad;
                ad.OnAdOpening += HandleRewardedAdOpening;
                ad.OnAdFailedToShow += HandleRewardedAdFailedToShow;
                ad.OnAdClosed += HandleRewardedAdClosed;
                ad.OnUserEarnedReward += HandleUserEarnedReward;
                // From here on, events of the previous ad no longer count as current. It is set
                // before LoadAd so that an event raised during the load already finds its own ad
                // here.
                RewardedAd = ad;
                var request = new AdRequest();
                if (PlatformSettings.IsLoaded) request.TestDevices.AddRange(PlatformSettings.Current.AdTestDeviceIds);
                request.Keywords.Add("game");
                ad.LoadAd(request);
            }

            // Loads are started on the main thread, whatever thread the network raised its event on.
            private void RequestOnMainThread() => MainThread.Post(() =>
            {
                // A load that cannot start is only logged; the next Show that finds no loaded ad
                // tries again.
                try
                {
                    Request();
                }
                catch (Exception ex)
                {
                    Log.Error("AdMob." + Key + ". Request ex:" + ex.Message);
                }
            });

            /// <summary>
            /// Keeps a late event of a replaced ad from answering the new ad's caller or starting
            /// another load. An event without a sender is taken as current.
            /// </summary>
            private bool IsCurrent(object? sender) => sender == null || ReferenceEquals(sender, RewardedAd);

            /// <summary>
            /// Swallows analytics failures, so that a handler still goes on to answer its caller
            /// and load the next ad.
            /// </summary>
            private static void Report(Action<QUORAnalyticsLogManager> report)
            {
                try
                {
                    report(new QUORAnalyticsLogManager());
                }
                catch (Exception ex)
                {
                    Log.Error("AdMob. analytics ex:" + ex.Message);
                }
            }

            public void HandleRewardedAdLoaded(object? sender, EventArgs args)
            {
                Log.Debug("AdMob." + Key + ". HandleRewardedAdLoaded event received");
                Report(l => l.RewardedAdLoaded(Key, adNetwork, ""));
            }

            /// <summary>
            /// Does not retry by itself; a later Show that finds the ad not loaded starts the next
            /// load.
            /// </summary>
            public void HandleRewardedAdFailedToLoad(object? sender, AdError error)
            {
                Log.Info("AdMob." + Key + ". HandleRewardedAdFailedToLoad event received with message: " + error.Message);
                Report(l => l.RewardedAdFailedToLoad());
            }

            public void HandleRewardedAdOpening(object? sender, EventArgs args)
            {
                Log.Info("AdMob." + Key + ". HandleRewardedAdOpening event received");
                Report(l => l.RewardedAdOpening(Key));
            }

            /// <summary>An ad that cannot be shown answers its caller once and is replaced.</summary>
            public void HandleRewardedAdFailedToShow(object? sender, AdError error)
            {
                Log.Info("AdMob." + Key + ". HandleRewardedAdFailedToShow event received with message: " + error.Message);
                Report(l => l.RewardedFailedToShow());
                if (!IsCurrent(sender)) return;
                TakeNext()?.Invoke(RESULT.UNEXPECTED);
                RequestOnMainThread();
            }

            public void HandleRewardedAdClosed(object? sender, EventArgs args)
            {
                Log.Info("AdMob." + Key + ". HandleRewardedAdClosed event received");
                Report(l => l.RewardedAdClosed());
                if (!IsCurrent(sender)) return;
                try
                {
                    // If the reward came first, the slot is already empty and nothing is sent, so
                    // a rewarded caller gets OK and no CANCEL after it.
                    TakeNext()?.Invoke(RESULT.CANCEL);
                }
                catch (Exception ex)
                {
                    Log.Error("AdMob." + Key + ". HandleRewardedAdClosed ex:" + ex.Message);
                }
                RequestOnMainThread();
            }

            /// <summary>
            /// Answers but loads nothing: the ad is still the current one, and its close event
            /// starts the next load.
            /// </summary>
            public void HandleUserEarnedReward(object? sender, AdReward reward)
            {
                Log.Info("AdMob." + Key + ". HandleRewardedAdRewarded event received for " + reward.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + reward.Type);
                Report(l => l.UserEarnedRewared(reward.Type, reward.Amount));
                if (!IsCurrent(sender)) return;
                try
                {
                    TakeNext()?.Invoke(RESULT.OK);
                }
                catch (Exception ex)
                {
                    Log.Error("AdMob." + Key + ". HandleUserEarnedReward ex:" + ex.Message);
                }
            }
        }
    }

    public void Ready()
    {
        var settings = PlatformSettings.Current;
        AdPlatform.AdEventLogFactory ??= () => new QUORAnalyticsLogManager();
        QUORAdKit.InitializeWithSetConsentState(settings.AdAppId, 1);
        AdUnits = new CAdUnits();
        // A placement missing from the settings still gets an item, with the fallback id, so Show
        // does not answer NO_KEY for it.
        foreach (var key in Placements) AdUnits[key] = new CAdUnits.Item(key, settings.AdUnitIds.GetValueOrDefault(key, ""));
        foreach (var item in AdUnits.Values)
        {
            // Caught per item, so one placement that fails to load does not keep the others from
            // loading.
            try
            {
                item.Request();
            }
            catch (Exception ex)
            {
                Log.Error("AdMob.Ready." + item.Key + ". Ex:" + ex.Message);
            }
        }
    }

    /// <summary>Game seconds a shown ad may stay open without an answer before it counts as cancelled.</summary>
    public float AnswerTimeout { get; set; } = 60f;

    /// <summary>Shows a placement's ad; <paramref name="cb"/> receives exactly one result, on the main thread.</summary>
    public void Show(string key, Action<RESULT> cb)
    {
        Log.Info("AdMob.Show. Key:" + key);
        CAdUnits.Item? pending = null;
        try
        {
            if (AdUnits == null) throw new InvalidOperationException("AdMob.Show. not ready");
            if (!AdUnits.TryGetValue(key, out var item)) throw new AdMobException(RESULT.NO_KEY, "Key : " + key);
            // Without this check, a second Show whose ad is no longer loaded would reach Request
            // below, which would wipe the first caller's callback.
            if (item.Next != null) throw new AdMobException(RESULT.IN_PROGRESS, "Key : " + key);
            if (item.RewardedAd is { } ad && ad.IsLoaded())
            {
                Routine? watchdog = null;
                var answered = 0;
                void Answer(RESULT result) => MainThread.Post(() =>
                {
                    if (Interlocked.Exchange(ref answered, 1) != 0) return;
                    StopRoutine(watchdog);
                    cb(result);
                });
                if (!item.TrySetNext(Answer)) throw new AdMobException(RESULT.IN_PROGRESS, "Key : " + key);
                // Set only once the slot is ours, so the general catch below never takes another
                // caller's callback.
                pending = item;
                // Started before the ad opens, so that Answer already has a timer to stop however
                // soon the result comes.
                watchdog = StartRoutine(AnswerWhenNeverClosed(item));
                ad.Show();
                return;
            }
            // Starts a load for a later attempt and refuses this one without waiting. If the load
            // itself throws, the caller gets UNEXPECTED instead of NOT_LOADED.
            item.Request();
            throw new AdMobException(RESULT.NOT_LOADED, "Key : " + key);
        }
        catch (AdMobException ex)
        {
            Log.Error(string.Format("AdMob.Show.{0}. Ex:{1}, Result : {2}", key, ex.Message, ex.Result));
            // Refusals call back directly, before Show returns, whereas results of an opened ad
            // are posted.
            cb(ex.Result);
        }
        catch (Exception ex)
        {
            Log.Error(string.Format("AdMob.Show.{0}. Ex:{1}, Result : RESULT.UNEXPECTED", key, ex.Message));
            // A show that failed to start answers through the pending callback, so the placement is free again and
            // a handler that already answered is not answered twice.
            if (pending is null) cb(RESULT.UNEXPECTED);
            else pending.TakeNext()?.Invoke(RESULT.UNEXPECTED);
        }
    }

    // An ad that opened and never reports its close would hold the placement and its caller for ever.
    private IEnumerator AnswerWhenNeverClosed(CAdUnits.Item item)
    {
        yield return new WaitForSeconds(AnswerTimeout);
        // An empty slot means the ad has already answered. Taking the callback also frees the
        // placement, and a close event arriving later finds nothing to answer.
        if (item.TakeNext() is not { } next) yield break;
        Log.Warning("AdMob." + item.Key + ". no answer from the ad, taken as cancelled");
        next(RESULT.CANCEL);
    }
}
