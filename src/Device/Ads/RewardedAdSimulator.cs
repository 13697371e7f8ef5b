using quor;

namespace Vordex.Device.Ads;

/// <summary>How one ad unit behaves: its load result and what a show does.</summary>
public sealed class AdUnitScript
{
    /// <summary>Null loads fine; a text fails the load with that message.</summary>
    public string? LoadFailure { get; set; }

    public int LoadDelayMs { get; set; }

    /// <summary>"reward" (opening, reward, closed), "cancel" (opening, closed), "closeFirst" (closed, reward), "failShow",
    /// "hang" (opening only, until <see cref="SimulatedRewardedAd.Finish"/>), "throw" (the show call itself fails).</summary>
    public string Show { get; set; } = "reward";
}

/// <summary>
/// The rewarded-video ad network on the desktop. Events are raised on a worker thread, as a real network's
/// are; <see cref="Inline"/> raises them in the caller's thread for unit tests.
/// </summary>
public sealed class RewardedAdSimulator : IRewardedAdNetwork, IDisposable
{
    private readonly Dictionary<string, AdUnitScript> _scripts = new(StringComparer.Ordinal);
    private readonly object _lock = new();

    public bool Inline { get; set; }

    public string? InitializedWith { get; private set; }

    public List<SimulatedRewardedAd> Created { get; } = new();

    public AdUnitScript ScriptFor(string adUnitId)
    {
        lock (_lock)
        {
            if (!_scripts.TryGetValue(adUnitId, out var script)) _scripts[adUnitId] = script = new AdUnitScript();
            return script;
        }
    }

    public void Initialize(string appId) => InitializedWith = appId;

    public IRewardedAd CreateRewardedAd(string adUnitId)
    {
        var ad = new SimulatedRewardedAd(this, adUnitId);
        lock (_lock) Created.Add(ad);
        return ad;
    }

    private readonly System.Collections.Concurrent.BlockingCollection<(Action Events, int DelayMs)> _queue = new();
    private Thread? _worker;

    /// <summary>Raises events on the network's one worker thread, in the order they were asked for.</summary>
    internal void Raise(Action events, int delayMs)
    {
        if (Inline)
        {
            events();
            return;
        }
        lock (_lock)
        {
            if (_worker == null)
            {
                _worker = new Thread(Work) { IsBackground = true, Name = "ad-network" };
                _worker.Start();
            }
        }
        _queue.Add((events, delayMs));
    }

    /// <summary>Ends the worker thread once the events already asked for were raised.</summary>
    public void Dispose() => _queue.CompleteAdding();

    private void Work()
    {
        foreach (var (events, delayMs) in _queue.GetConsumingEnumerable())
        {
            if (delayMs > 0) Thread.Sleep(delayMs);
            try
            {
                events();
            }
            catch (Exception ex)
            {
                GameEngine.Log.Warning("RewardedAdSimulator.Work. an ad event handler failed, ex:" + ex.Message);
            }
        }
    }
}

public sealed class SimulatedRewardedAd(RewardedAdSimulator network, string adUnitId) : IRewardedAd
{
    private volatile bool _loaded;

    public string AdUnitId { get; } = adUnitId;

    /// <summary>Every load request, for assertions on test devices and keywords.</summary>
    public List<AdRequest> Requests { get; } = new();

    public int ShowCount { get; private set; }

    public event EventHandler? OnAdLoaded;
    public event EventHandler<AdError>? OnAdFailedToLoad;
    public event EventHandler? OnAdOpening;
    public event EventHandler<AdError>? OnAdFailedToShow;
    public event EventHandler<AdReward>? OnUserEarnedReward;
    public event EventHandler? OnAdClosed;

    public void LoadAd(AdRequest request)
    {
        Requests.Add(request);
        var script = network.ScriptFor(AdUnitId);
        network.Raise(() =>
        {
            if (script.LoadFailure != null)
            {
                OnAdFailedToLoad?.Invoke(this, new AdError(script.LoadFailure));
                return;
            }
            _loaded = true;
            OnAdLoaded?.Invoke(this, EventArgs.Empty);
        }, script.LoadDelayMs);
    }

    public bool IsLoaded() => _loaded;

    public void Show()
    {
        ShowCount++;
        var script = network.ScriptFor(AdUnitId);
        if (script.Show == "throw") throw new InvalidOperationException("the ad network could not show the ad");
        _loaded = false;
        network.Raise(() =>
        {
            switch (script.Show)
            {
                case "cancel":
                    OnAdOpening?.Invoke(this, EventArgs.Empty);
                    OnAdClosed?.Invoke(this, EventArgs.Empty);
                    break;
                case "closeFirst":
                    OnAdOpening?.Invoke(this, EventArgs.Empty);
                    OnAdClosed?.Invoke(this, EventArgs.Empty);
                    OnUserEarnedReward?.Invoke(this, new AdReward("coins", 1));
                    break;
                case "failShow":
                    OnAdFailedToShow?.Invoke(this, new AdError("failed to show"));
                    break;
                case "hang":
                    OnAdOpening?.Invoke(this, EventArgs.Empty);
                    break;
                default:
                    OnAdOpening?.Invoke(this, EventArgs.Empty);
                    OnUserEarnedReward?.Invoke(this, new AdReward("coins", 1));
                    OnAdClosed?.Invoke(this, EventArgs.Empty);
                    break;
            }
        }, 0);
    }

    /// <summary>Ends an ad left open ("hang") as the player does: watched to its reward and closed, or closed early.</summary>
    public void Finish(bool rewarded) => network.Raise(() =>
    {
        if (rewarded) OnUserEarnedReward?.Invoke(this, new AdReward("coins", 1));
        OnAdClosed?.Invoke(this, EventArgs.Empty);
    }, 0);
}

/// <summary>The ad network's consent service on the desktop: completes at once.</summary>
public sealed class ConsentServiceStandIn : IConsentService
{
    private int _state;

    public event Action<string>? Completed;

    public List<string> Starts { get; } = new();

    public void Start(string appId, int consentState)
    {
        _state = consentState;
        Starts.Add("start:" + consentState.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Completed?.Invoke("consent:" + consentState.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void StartWithDebugDialog(string appId, int debugState)
    {
        Starts.Add("debug:" + debugState.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Completed?.Invoke("consent:" + _state.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void SetConsentState(int consentState) => _state = consentState;

    public int GetConsentState() => _state;

    public string GetPrivacyPolicyURL() => "about:blank";
}
