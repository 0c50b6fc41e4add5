/*
 * Sets the contract between an offerwall provider and whoever hosts it. The host subscribes to the
 * events, calls SetupListeners and then Init, and calls ShowContent when IsContentReady is true.
 * C# lets only the declaring class raise an event, so subclasses report through the Raise methods,
 * which pass each event to Hooks.Invoke with the provider's log prefix.
 */
using Halvo;

namespace Corvana.Monetisation.Offerwall;

/// <summary>An offerwall provider: it starts, says when an offerwall can be shown, shows it and reports back.</summary>
public abstract class OfferWall
{
    public event Action? OnInitComplete;
    public event Action? OnPlacementReady;
    public event Action? OnPlacementShowStart;
    public event Action? OnPlacementClosed;
    public event Action? OnCurrencyEarned;

    /// <summary>Put before the provider's log lines.</summary>
    public virtual string ProviderName => GetType().Name;

    public abstract bool IsContentReady();

    public abstract void Init(bool loaded);

    public abstract void ShowContent();

    /// <summary>
    /// Empty by default, so a provider with nothing to listen to need not override it.
    /// </summary>
    public virtual void SetupListeners() { }

    public virtual void CleanupListeners() { }

    protected void Log(string text, LogLevel level = LogLevel.Message) => Debug.Log(ProviderName + " - " + text, level);

    protected void RaiseInitComplete() => Hooks.Invoke(OnInitComplete, ProviderName + " - ");

    protected void RaisePlacementReady() => Hooks.Invoke(OnPlacementReady, ProviderName + " - ");

    protected void RaisePlacementShowStart() => Hooks.Invoke(OnPlacementShowStart, ProviderName + " - ");

    protected void RaisePlacementClosed() => Hooks.Invoke(OnPlacementClosed, ProviderName + " - ");

    protected void RaiseCurrencyEarned() => Hooks.Invoke(OnCurrencyEarned, ProviderName + " - ");
}
