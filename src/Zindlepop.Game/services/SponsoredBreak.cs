using System.Text.Json;
using SUIFW;
using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>
/// The desktop's rewarded ad: a short "sponsored break" on a full-window card. It runs for a few
/// seconds of game time; closing it after that counts as watched, closing it earlier does not. It
/// reports to the bridge the callbacks a native ad plugin sends, each with {"adSite": place},
/// delivered by name on the bridge's object at the start of the next frame (as a native plugin's
/// messages arrive on the main thread).
/// </summary>
public sealed class SponsoredBreak
{
    /// <summary>The card's form name (on the ad layer, above every other form).</summary>
    public const string FormName = "SponsoredBreak";

    readonly Queue<(string callback, string place)> _outbox = new();
    readonly HashSet<string> _announced = new();
    readonly Func<bool> _enabled;

    public SponsoredBreak(Func<bool> enabled, float seconds)
    {
        _enabled = enabled;
        Seconds = System.Math.Max(1f, seconds);
        Runtime.AddPreUpdate(_ => Deliver());
    }

    /// <summary>Length of a break in seconds.</summary>
    public float Seconds { get; }
    /// <summary>The ad place of the running break; null when none runs.</summary>
    public string Place { get; private set; }
    public bool Running => Place != null;
    /// <summary>Game seconds since the running break started.</summary>
    public float Elapsed { get; private set; }
    public float Remaining => System.Math.Max(0f, Seconds - Elapsed);
    public bool Watched => Running && Elapsed >= Seconds;

    /// <summary>Whether a break can start at <paramref name="place"/>; the first yes for a place is announced as onAdAvailable.</summary>
    public bool IsAvailable(string place)
    {
        bool ok = _enabled() && !Running;
        if (ok && place != null && _announced.Add(place)) Post("onAdAvailable", place);
        return ok;
    }

    /// <summary>Starts a break on its card; one that cannot start reports onAdShowFailed.</summary>
    public void Show(string place)
    {
        if (place == null || Running || !_enabled())
        {
            Post("onAdShowFailed", place ?? "");
            return;
        }
        Place = place;
        Elapsed = 0f;
        if (!OpenCard())
        {
            Debug.LogWarning("~~~sponsored break: the card could not be shown");
            Place = null;
            Post("onAdShowFailed", place);
            return;
        }
        Post("onAdImpressed", place);
    }

    bool OpenCard()
    {
        if (!UIManager.HasInstance) return false;
        var ui = UIManager.GetInstance();
        ui.ShowUIForms(FormName, this);
        return ui.GetUI(FormName) is UI_IF_SponsoredBreak card && card.IsShow();
    }

    /// <summary>Advances the countdown (the card calls it every frame it is shown).</summary>
    public void Tick(float dt)
    {
        if (Running) Elapsed += System.Math.Max(0f, dt);
    }

    /// <summary>The sponsor's message was tapped.</summary>
    public void Click()
    {
        if (Running) Post("onAdClicked", Place);
    }

    /// <summary>Ends the break: watched to the end, the reward's callback comes first.</summary>
    public void Close()
    {
        if (!Running) return;
        var place = Place;
        if (Watched) Post("onAdPlayCompleted", place);
        Post("onAdClosed", place);
        Place = null;
        // The next break at this place is a fresh ad: announced again when asked for.
        _announced.Remove(place);
    }

    void Post(string callback, string place) => _outbox.Enqueue((callback, place));

    void Deliver()
    {
        while (_outbox.Count > 0)
        {
            var (callback, place) = _outbox.Dequeue();
            var json = JsonSerializer.Serialize(new Dictionary<string, string> { ["adSite"] = place });
            if (PX_SDK.HasInstance) PX_SDK._instance.SendMessage(callback, json);
        }
    }
}
