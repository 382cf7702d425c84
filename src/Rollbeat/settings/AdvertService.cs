using System.Runtime.CompilerServices;
using Platform;

namespace Ads;

/// <summary>How a shown advert ended.</summary>
public enum AdvertResult
{
    Failed,
    Skipped,
    Finished,
}

/// <summary>Hears what the advert service reports; a listener that is gone is no longer told anything.</summary>
public interface IAdvertListener
{
    bool IsGone { get; }
    void OnAdvertReady(string placement);
    void OnAdvertStarted(string placement);
    void OnAdvertFinished(string placement, AdvertResult result);
    void OnAdvertError(string message);
}

/// <summary>The rewarded-advert service: initialised once for the life of the game, shows adverts by placement.</summary>
public interface IAdvertService
{
    bool IsInitialized { get; }
    bool IsTestMode { get; }

    /// <summary>True while an advert is on screen.</summary>
    bool IsShowing { get; }

    void Initialize(string gameId, bool testMode);
    void AddListener(IAdvertListener listener);
    void Show(string placement);
}

/// <summary>The advert service of each running game; the desktop stand-in unless a test gives another.</summary>
public static class AdvertServices
{
    private static readonly ConditionalWeakTable<Host, IAdvertService> Services = new();

    public static IAdvertService For(Host host) => Services.GetValue(host, static h => new DesktopAdvertService(h));

    public static void Use(Host host, IAdvertService service) => Services.AddOrUpdate(host, service);
}

/// <summary>Keeps the listeners and tells only those that still exist.</summary>
public abstract class AdvertServiceBase : IAdvertService
{
    private readonly List<IAdvertListener> _listeners = [];

    public bool IsInitialized { get; private set; }
    public bool IsTestMode { get; private set; }
    public abstract bool IsShowing { get; }
    public string? GameId { get; private set; }

    public virtual void Initialize(string gameId, bool testMode)
    {
        GameId = gameId;
        IsTestMode = testMode;
        IsInitialized = true;
    }

    public void AddListener(IAdvertListener listener)
    {
        _listeners.RemoveAll(static l => l.IsGone);
        if (!_listeners.Contains(listener))
            _listeners.Add(listener);
    }

    public int ListenerCount
    {
        get
        {
            _listeners.RemoveAll(static l => l.IsGone);
            return _listeners.Count;
        }
    }

    public abstract void Show(string placement);

    protected void ReportStarted(string placement) => Each(l => l.OnAdvertStarted(placement));

    protected void ReportFinished(string placement, AdvertResult result) => Each(l => l.OnAdvertFinished(placement, result));

    protected void ReportError(string message) => Each(l => l.OnAdvertError(message));

    private void Each(Action<IAdvertListener> report)
    {
        // Presenters go with their scenes and never sign off: drop them before anyone is told.
        _listeners.RemoveAll(static l => l.IsGone);
        foreach (var listener in _listeners.ToArray())
            if (!listener.IsGone)
                report(listener);
    }
}
