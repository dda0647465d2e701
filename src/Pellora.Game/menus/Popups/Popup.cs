using System.Collections;
using Pellora.Engine;
using Pellora.Engine.Animation;

namespace Pellora;

/// <summary>
/// Base of the app's dialogs. All popups share one queue in the order they were shown; a popup is
/// displayed only while no displayed popup has its level or a higher one, so a notice of a higher
/// level can cover a dialog while equal ones wait their turn. One shared overlay dims what lies
/// behind the newest displayed popup.
/// </summary>
public class Popup : Component
{
    /// <summary>Name of the dimming overlay, a sibling of the popups.</summary>
    public const string OVERLAY_NAME = "Overlay";

    private static readonly EngineLocal<LinkedList<Popup>?> Queue = new();
    private static readonly EngineLocal<GameObject?> SharedOverlay = new();

    /// <summary>Whether the popup is displayed now.</summary>
    public bool isEnabled;

    /// <summary>The popup's animation controller ("FadeType" int, "Show" bool).</summary>
    public Animator? animator;

    /// <summary>Priority; a popup below 1 is never displayed.</summary>
    public int popupLevel = 1;

    public PopupAnimationType fadeInType = PopupAnimationType.Bottom;

    public PopupAnimationType fadeOutType = PopupAnimationType.Bottom;

    /// <summary>Raised after the popup has been displayed.</summary>
    public Action? OnFadeIn;

    /// <summary>Raised after the popup has been hidden.</summary>
    public Action? OnFadeOut;

    /// <summary>The open or waiting popups, oldest first (created by the first popup).</summary>
    public static LinkedList<Popup>? popupsQueue => Queue.Value;

    /// <summary>The shared dimming overlay, if one was found.</summary>
    public static GameObject? overlay => SharedOverlay.Value.Alive();

    /// <summary>Whether any popup is open or waiting.</summary>
    public static bool IsSomethingOn => Queue.Value is { Count: > 0 };

    /// <summary>The displayed popup on top (the newest displayed one), if any.</summary>
    public static Popup? Topmost => Queue.Value?.LastOrDefault(p => p.isEnabled && p.IsAlive);

    /// <summary>
    /// The back key while a dialog or a popup is up: a dialog keeps it for itself, and otherwise
    /// the popup on top takes it (<see cref="OnBackKey"/>). Returns whether the key was taken, so
    /// the screen under them does not act on it as well.
    /// </summary>
    public static bool TakeBackKey(GameEngine engine)
    {
        if (DialogUp(engine))
        {
            return true;
        }

        if (Topmost is not { } top)
        {
            return false;
        }

        top.OnBackKey();
        return true;
    }

    /// <summary>Return while a dialog or a popup is up: as <see cref="TakeBackKey"/>, with <see cref="OnReturnKey"/>.</summary>
    public static bool TakeReturnKey(GameEngine engine)
    {
        if (DialogUp(engine))
        {
            return true;
        }

        if (Topmost is not { } top)
        {
            return false;
        }

        top.OnReturnKey();
        return true;
    }

    /// <summary>The back key with this popup on top: its close or cancel action; by default it hides.</summary>
    public virtual void OnBackKey() => HidePopup();

    /// <summary>Return with this popup on top: its default button; by default nothing.</summary>
    public virtual void OnReturnKey()
    {
    }

    /// <summary>A dialog closed by this very key still stands until the end of the frame, and counts.</summary>
    private static bool DialogUp(GameEngine engine) =>
        engine.PersistentRoot.Children.Any(c => c.IsAlive && c.Name == NativeDialog.OBJECT_NAME);

    /// <summary>The clip a show or hide animation of a type plays.</summary>
    public static string ClipName(PopupAnimationType type, bool show) => (show ? "Show" : "Hide") + (int)type;

    /// <summary>Queues the popup; it appears at once unless a popup of its level or higher is displayed.</summary>
    public virtual void ShowPopup()
    {
        var queue = Queue.Value ??= new LinkedList<Popup>();
        if (queue.Contains(this))
        {
            return;
        }

        queue.AddLast(this);
        UpdateQueue();
    }

    /// <summary>Hides a displayed popup with its hide animation and lets the next waiting one in.</summary>
    public virtual void HidePopup()
    {
        if (!isEnabled)
        {
            return;
        }

        isEnabled = false;
        PlayAnimation(fadeOutType, show: false);
        Queue.Value?.Remove(this);
        UpdateQueue();
        OnFadeOut?.Invoke();
    }

    /// <summary>Hides at once, displayed or waiting.</summary>
    public virtual void InstantHidePopup()
    {
        isEnabled = false;
        PlayAnimation(PopupAnimationType.Instant, show: false);
        Queue.Value?.Remove(this);
        UpdateQueue();

        // An instant hide has no clip to wait for: the popup leaves once the queue has moved on.
        Event_setActive();
    }

    /// <summary>Called at the end of a hide animation: a popup still hidden leaves the screen.</summary>
    public void Event_setActive()
    {
        if (!isEnabled && IsAlive)
        {
            GameObject.SetActive(false);
            GameObject.SetAsFirstSibling();
        }
    }

    protected override void OnCreate()
    {
        Queue.Value ??= new LinkedList<Popup>();
        if (overlay is null)
        {
            SharedOverlay.Value = GameObject.Parent?.Find(OVERLAY_NAME);
        }

        animator ??= GameObject.GetComponent<Animator>();
        if (animator is not null)
        {
            foreach (var type in Enum.GetValues<PopupAnimationType>())
            {
                animator.OnClipEnd(ClipName(type, show: false), Event_setActive);
            }
        }

        InstantHidePopup();
    }

    protected override void OnStart()
    {
    }

    protected override void OnDestroy()
    {
        if (Queue.Value?.Remove(this) == true)
        {
            UpdateQueue();
        }
    }

    private static void Display(Popup popup)
    {
        popup.isEnabled = true;
        popup.GameObject.SetAsLastSibling();
        popup.GameObject.SetActive(true);
        popup.PlayAnimation(popup.fadeInType, show: true);
        popup.OnFadeIn?.Invoke();
    }

    private void UpdateQueue()
    {
        var queue = Queue.Value;
        if (queue is not null)
        {
            var level = 0;
            foreach (var popup in queue)
            {
                if (popup.isEnabled)
                {
                    level = Math.Max(level, popup.popupLevel);
                }
            }

            foreach (var popup in queue)
            {
                if (!popup.isEnabled && popup.popupLevel > level && popup.IsAlive)
                {
                    Display(popup);
                    break;
                }
            }
        }

        // The overlay waits for the end of the frame, when every popup of this frame has moved;
        // the routine runs on the popups' parent because a popup may leave the screen meanwhile.
        if (IsAlive && GameObject.ActiveInHierarchy && GameObject.Parent is { IsRoot: false } parent)
        {
            parent.GetOrAddComponent<PopupLayer>().StartRoutine(UpdateOverlayAtEndOfFrame());
        }
        else if (IsAlive && GameObject.ActiveInHierarchy)
        {
            StartRoutine(UpdateOverlayAtEndOfFrame());
        }
    }

    private static IEnumerator UpdateOverlayAtEndOfFrame()
    {
        yield return new WaitForEndOfFrame();
        var shade = SharedOverlay.Value.Alive();
        if (shade is null)
        {
            yield break;
        }

        var queue = Queue.Value;
        if (queue is { Count: > 0 })
        {
            shade.SetActive(true);
            shade.Rect.Stretch();
            for (var node = queue.Last; node is not null; node = node.Previous)
            {
                var popup = node.Value;
                if (popup.isEnabled && popup.IsAlive && ReferenceEquals(popup.GameObject.Parent, shade.Parent))
                {
                    shade.SetSiblingIndex(popup.GameObject.SiblingIndex - 1);
                    break;
                }
            }
        }
        else
        {
            shade.SetActive(false);
        }
    }

    private void PlayAnimation(PopupAnimationType type, bool show)
    {
        if (animator is null || !animator.IsAlive)
        {
            if (!show && type != PopupAnimationType.Instant)
            {
                Event_setActive();
            }

            return;
        }

        animator.SetInteger("FadeType", (int)type);
        animator.SetBool("Show", show);
        var clip = ClipName(type, show);
        var hasClip = animator.Clips.Any(c => c.Name == clip);
        if (hasClip && GameObject.ActiveInHierarchy && (show || type != PopupAnimationType.Instant))
        {
            animator.Play(clip);
        }
        else if (!show && type != PopupAnimationType.Instant)
        {
            Event_setActive();
        }
    }
}
