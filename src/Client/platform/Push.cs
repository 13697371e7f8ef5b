/*
 * Ready fetches the player's settings through awaited platform calls, then loads the stored
 * reminders; a call that fails or times out raises an exception and skips the steps after it.
 * Update, run by the frame loop, reads RemotePush and either registers the reminders through
 * LocalPush or withdraws them through ClearLocalPush. Local mirrors what the platform accepted and
 * is written to Prefs, so a later session still knows which ids to withdraw. ApplyRemoteSetting
 * sends changed consents and acts on the answer at once, without waiting for Update.
 */
using App.UI;
using GameEngine;
using Libs.Utils;
using quor;

namespace Platform;

/// <summary>
/// Keeps the player's notice settings in step with the platform and schedules the three reminders 1, 3 and
/// 7 days ahead, registered again every 60 s of real time while notices are accepted and withdrawn when not.
/// </summary>
public sealed class Push : ComponentSingleton<Push>
{
    public const string LocalKey = "__LOCAL_PUSH__";
    public const double RepeatSeconds = 60;

    /// <summary>
    /// The delays are whole days (86400 s, 3 × 86400, 7 × 86400), so all three reminders arrive at
    /// the same hour of day as their registration. The ids key CLocal.Items, so they must stay
    /// distinct.
    /// </summary>
    private static readonly (int Id, string Title, long After)[] Reminders =
    [
        (1, "UI_LocalPush_Day1", 86400),
        (2, "UI_LocalPush_Day3", 259200),
        (3, "UI_LocalPush_Day7", 604800),
    ];

    /// <summary>The interface-text keys of the reminders' titles.</summary>
    public static IEnumerable<string> ReminderTitleKeys => Reminders.Select(r => r.Title);

    public CLocal Local = new();
    /// <summary>
    /// Real-time second before which Update does nothing; starting at 0, it lets the first frame
    /// act.
    /// </summary>
    public double nextTime;
    public PushSetting? ForegroundSet;
    /// <summary>
    /// Both consents start as refused, so nothing is registered until the platform or a caller sets
    /// them.
    /// </summary>
    public RemotePush RemotePush = new(false, false);

    /// <summary>The scheduled reminders by notice id, stored after every change.</summary>
    public sealed class CLocal
    {
        public sealed class Item : LocalPush
        {
            /// <summary>
            /// Server-clock second of arrival, compared with TimeLib.Seconds in Save.
            /// </summary>
            public long sendTime;
        }

        public Dictionary<int, Item> Items { get; private set; } = new();

        public int Count => Items.Count;

        public void Add(Item item)
        {
            // The indexer replaces an entry with the same id, which the repeated registration
            // relies on; Dictionary.Add would throw on the second round.
            Items[item.noticeId] = item;
            Save();
        }

        public void Remove(int noticeId)
        {
            Items.Remove(noticeId);
            Save();
        }

        public void Clear()
        {
            Items.Clear();
            Save();
        }

        /// <summary>Drops the reminders whose time has passed, then stores the rest.</summary>
        public void Save()
        {
            long now = TimeLib.Seconds;
            // The ids are copied to a list first, so that nothing is removed from the dictionary
            // while it is being enumerated. A reminder due exactly now is kept.
            foreach (var id in Items.Where(e => e.Value.sendTime < now).Select(e => e.Key).ToList()) Items.Remove(id);
            Prefs.SetString(LocalKey, JsonLib.Encode(Items));
        }

        /// <summary>
        /// Replaces the whole dictionary; text that decodes to null gives an empty one. Passed
        /// reminders stay until the next Save.
        /// </summary>
        public void Load(string text) => Items = JsonLib.Decode<Dictionary<int, Item>>(text) ?? new();
    }

    /// <summary>
    /// The preset is a failure code: with no answer in time, code is still TestError and
    /// ThrowUnlessSuccess raises it.
    /// </summary>
    private static PendingCall NewCall() => new(ResultAPI.Code.TestError, Auth.CallTimeoutSeconds);

    public async Task Ready()
    {
        await getForegroundPushAsync();
        // Foreground notices are switched off for both kinds; when both are off already, or no
        // setting came, the second call is spared.
        if (ForegroundSet is { } set && (set.useForegroundLocalPush || set.useForegroundRemotePush))
        {
            set.useForegroundLocalPush = false;
            set.useForegroundRemotePush = false;
            await setForegroundPushAsync();
        }
        await getRemotePushAsync();
        if (Prefs.HasKey(LocalKey)) Local.Load(Prefs.GetString(LocalKey));
    }

    private async Task getForegroundPushAsync()
    {
        var call = NewCall();
        quor.Push.onPushSetting callback = (result, setting) => call.Answer(() =>
        {
            Log.Info(string.Format("quor.Push.getForegroundPush. result:{0}, push:{1}", result.code, setting?.toString()));
            call.code = result.code;
            if (result.isSuccess()) ForegroundSet = setting;
        });
        // Set before the request goes out, so that a time-out can unregister this same delegate.
        call.Callback = callback;
        quor.Push.getForegroundPush(callback);
        await call.WaitAsync();
        ThrowUnlessSuccess(call);
    }

    private async Task setForegroundPushAsync()
    {
        var call = NewCall();
        quor.Push.onPushSetting callback = (result, setting) => call.Answer(() =>
        {
            Log.Info(string.Format("quor.Push.setForegroundPush. result:{0}, push:{1}", result.code, setting?.toString()));
            call.code = result.code;
            if (result.isSuccess()) ForegroundSet = setting;
        });
        call.Callback = callback;
        // ForegroundSet must not be null here; Ready checks it before calling.
        quor.Push.setForegroundPush(ForegroundSet!, callback);
        await call.WaitAsync();
        ThrowUnlessSuccess(call);
    }

    private async Task getRemotePushAsync()
    {
        var call = NewCall();
        quor.Push.onRemotePush callback = (result, setting) => call.Answer(() =>
        {
            call.code = result.code;
            Log.Info(string.Format("quor.Push.getRemotePush. result:{0}, setting:{1}", result.code, setting?.toString()));
            if (result.isSuccess() && setting != null)
            {
                // The values are copied into the existing object, and a success without a setting
                // leaves them as they were.
                RemotePush.isAgreeNotice = setting.isAgreeNotice;
                RemotePush.isAgreeNight = setting.isAgreeNight;
            }
        });
        call.Callback = callback;
        quor.Push.getRemotePush(callback);
        await call.WaitAsync();
        ThrowUnlessSuccess(call);
    }

    private static void ThrowUnlessSuccess(PendingCall call)
    {
        if (call.code != ResultAPI.Code.Success) throw new InvalidOperationException(call.code.ToString());
    }

    protected override void Update()
    {
        double now = Time.RealtimeSinceStartup;
        if (now < nextTime) return;
        if (RemotePush.isAgreeNotice)
        {
            // Moved on only while notices are accepted. After a registration at 100 s, a consent
            // withdrawn at 110 s is noticed here at 160 s; from then on each frame checks, and the
            // emptied Local ends the work.
            nextTime = now + RepeatSeconds;
            LocalPush();
        }
        else if (Local.Count > 0)
        {
            ClearLocalPush();
        }
    }

    public void LocalPush()
    {
        try
        {
            // Titles are looked up anew in each round. An exception ends the round, leaving the
            // remaining reminders to the next one.
            foreach (var (id, title, after) in Reminders) AddLocalPush(id, Util.GetText(title), "", after);
        }
        catch (Exception ex)
        {
            Log.Info("Push.LocalPush. ex:" + ex.Message);
        }
    }

    /// <summary>Whether a reminder arriving at this server-clock second falls in the night (21:00 to 07:59, UTC+9).</summary>
    public static bool IsNight(long seconds)
    {
        int hour = TimeLib.ConvertTo(seconds).Hour;
        // The night spans midnight, hence "or": 21 to 23 and 0 to 7 match, 8 to 20 do not.
        return hour >= 21 || hour <= 7;
    }

    public void AddLocalPush(int noticeId, string title, string msg, long after)
    {
        if (!RemotePush.isAgreeNotice) return;
        long arrival = TimeLib.Seconds + after;
        // A skipped reminder keeps its earlier registration: without night consent, one registered
        // at 20:59 stays due at 20:59 while the rounds from 21:00 to 07:59 pass it by.
        if (!RemotePush.isAgreeNight && IsNight(arrival)) return;
        var item = new CLocal.Item { noticeId = noticeId, title = title, msg = msg, after = after, sendTime = arrival };
        quor.Push.registerLocalPush(item, (result, _) =>
        {
            if (result.isSuccess())
            {
                // Recorded on success alone, so Local holds no reminder that the platform refused.
                Local.Add(item);
                Log.Info(string.Format("quor.Push.registerLocalPush. noticeId:{0}, after:{1}", noticeId, after));
            }
            else
            {
                Log.Error(string.Format("quor.Push.registerLocalPush. result:{0}, localPush:{1}", result.code, item.toString()));
            }
        });
    }

    public void ClearLocalPush()
    {
        try
        {
            foreach (var id in Local.Items.Keys.ToList())
            {
                quor.Push.unregisterLocalPush(id);
                Log.Info("Push.ClearLocalPush. Key:" + id);
            }
            // Reached after every id was unregistered; if one throws, the records stay and can be
            // withdrawn later.
            Local.Clear();
            Log.Info("Push.Local:" + Prefs.GetString(LocalKey));
        }
        catch (Exception ex)
        {
            Log.Error("Push.ClearLocalPush. ex:" + ex.Message);
        }
    }

    public void RemoveLocalPush(int noticeId)
    {
        quor.Push.unregisterLocalPush(noticeId);
        Local.Remove(noticeId);
    }

    public void ApplyRemoteSetting(Action<bool>? cb)
    {
        // Sends a copy of the consents the caller has put into RemotePush; the platform's answer
        // then overwrites them, while a refusal leaves them standing.
        var wanted = new RemotePush(RemotePush.isAgreeNotice, RemotePush.isAgreeNight);
        quor.Push.setRemotePush(wanted, (result, setting) =>
        {
            Log.Info(string.Format("quor.Push.setRemotePush. result:{0}, setting:{1}", result.code, setting?.toString()));
            Exception? failure = null;
            try
            {
                if (result.isSuccess() && setting != null)
                {
                    RemotePush.isAgreeNotice = setting.isAgreeNotice;
                    RemotePush.isAgreeNight = setting.isAgreeNight;
                    if (RemotePush.isAgreeNotice) LocalPush();
                    else ClearLocalPush();
                }
            }
            catch (Exception ex)
            {
                failure = ex;
            }
            // The caller hears the platform's result even when the local work failed; the failure
            // is raised afterwards with its first stack trace kept.
            cb?.Invoke(result.isSuccess());
            if (failure != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
        });
    }
}
