using System.Numerics;
using Pellora.Engine.UI;

namespace Pellora.Engine;

/// <summary>
/// Pointer, key and text input of one engine. Backends and tests queue events between frames; the
/// engine dispatches them at the start of the next frame: taps go to the topmost hit control,
/// typed text to the focused field, and key states are readable for the rest of that frame.
/// </summary>
public sealed class Input
{
    private readonly GameEngine engine;
    private readonly List<InputEvent> queue = [];
    private readonly List<InputEvent> batch = [];
    private readonly HashSet<Key> held = [];
    private readonly HashSet<Key> pressedThisFrame = [];
    private readonly HashSet<Key> releasedThisFrame = [];
    private IPointerClickHandler? pressedClick;
    private IDragHandler? pressedDrag;
    private Vector2 pressPosition;
    private Vector2 lastPosition;
    private bool dragging;
    private ITextInputTarget? focused;

    internal Input(GameEngine engine)
    {
        this.engine = engine;
    }

    /// <summary>Raised for every key press, after the focused field had its chance.</summary>
    public event Action<Key>? KeyPressed;

    /// <summary>How far (canvas units) the pointer moves before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 12f;

    /// <summary>Whether the pointer is down.</summary>
    public bool IsPointerDown { get; private set; }

    /// <summary>The last pointer position in canvas units.</summary>
    public Vector2 PointerPosition => lastPosition;

    /// <summary>The control that has the text focus, if any.</summary>
    public ITextInputTarget? Focused => focused is Component { IsAlive: false } ? null : focused;

    /// <summary>Number of taps a control reacted to so far (hosts compare it around a tap).</summary>
    public long ReactedTaps { get; private set; }

    /// <summary>Events queued and not yet dispatched (a frame dispatches one press and what follows it).</summary>
    public int PendingEvents => queue.Count;

    /// <summary>True in the frame the back key (Escape) was pressed.</summary>
    public bool IsBackPressed => pressedThisFrame.Contains(Key.Escape);

    /// <summary>Queues a pointer press at a canvas point.</summary>
    public void PointerDown(Vector2 point) => queue.Add(new InputEvent(InputEventKind.PointerDown, point, Key.None, null));

    /// <summary>Queues a pointer move to a canvas point.</summary>
    public void PointerMove(Vector2 point) => queue.Add(new InputEvent(InputEventKind.PointerMove, point, Key.None, null));

    /// <summary>Queues a pointer release at a canvas point.</summary>
    public void PointerUp(Vector2 point) => queue.Add(new InputEvent(InputEventKind.PointerUp, point, Key.None, null));

    /// <summary>Queues a scroll (mouse wheel) over a canvas point; positive y shows content further down.</summary>
    public void Scroll(Vector2 point, Vector2 delta) => queue.Add(new InputEvent(InputEventKind.Scroll, point, Key.None, null, delta));

    /// <summary>Queues a key press.</summary>
    public void KeyDown(Key key) => queue.Add(new InputEvent(InputEventKind.KeyDown, default, key, null));

    /// <summary>Queues a key release.</summary>
    public void KeyUp(Key key) => queue.Add(new InputEvent(InputEventKind.KeyUp, default, key, null));

    /// <summary>Queues typed text for the focused field.</summary>
    public void TextInput(string text)
    {
        if (!string.IsNullOrEmpty(text))
        {
            queue.Add(new InputEvent(InputEventKind.Text, default, Key.None, text));
        }
    }

    /// <summary>True in the frame the key went down.</summary>
    public bool GetKeyDown(Key key) => pressedThisFrame.Contains(key);

    /// <summary>True in the frame the key went up.</summary>
    public bool GetKeyUp(Key key) => releasedThisFrame.Contains(key);

    /// <summary>True while the key is held.</summary>
    public bool GetKey(Key key) => held.Contains(key);

    /// <summary>Gives the text focus to a control (null clears it).</summary>
    public void Focus(ITextInputTarget? target)
    {
        var previous = Focused;
        if (ReferenceEquals(previous, target))
        {
            return;
        }

        focused = target;
        previous?.OnFocusChanged(false);
        target?.OnFocusChanged(true);
    }

    internal void Process()
    {
        pressedThisFrame.Clear();
        releasedThisFrame.Clear();
        if (queue.Count == 0)
        {
            return;
        }

        // A frame takes one press with what follows it, up to the next press, which waits for the
        // next frame. A quick tap (press and release between two frames) still counts in this
        // frame; a second tap or key press that came with it meets the screen the first one made
        // (a popup laid out, the key seen going down again) instead of being merged or missed.
        var take = queue.Count;
        var presses = 0;
        for (var i = 0; i < queue.Count; i++)
        {
            if (queue[i].Kind is InputEventKind.PointerDown or InputEventKind.KeyDown && ++presses == 2)
            {
                take = i;
                break;
            }
        }

        batch.AddRange(queue.GetRange(0, take));
        queue.RemoveRange(0, take);
        foreach (var e in batch)
        {
            switch (e.Kind)
            {
                case InputEventKind.PointerDown: OnDown(e.Position); break;
                case InputEventKind.PointerMove: OnMove(e.Position); break;
                case InputEventKind.PointerUp: OnUp(e.Position); break;
                case InputEventKind.KeyDown: OnKeyDown(e.Key); break;
                case InputEventKind.KeyUp:
                    held.Remove(e.Key);
                    releasedThisFrame.Add(e.Key);
                    break;
                case InputEventKind.Scroll:
                    if (HitTester.HitTest(engine, e.Position) is { } scrolled &&
                        FindHandler<IScrollHandler>(scrolled.GameObject) is { } scrollHandler)
                    {
                        scrollHandler.OnScroll(e.Delta);
                    }

                    break;
                case InputEventKind.Text:
                    if (Focused is { CanFocus: true } target)
                    {
                        target.OnTextInput(e.Text!);
                    }

                    break;
            }
        }

        batch.Clear();
    }

    private void OnDown(Vector2 point)
    {
        IsPointerDown = true;
        dragging = false;
        pressPosition = point;
        lastPosition = point;
        var hit = HitTester.HitTest(engine, point);
        pressedClick = hit is null ? null : FindHandler<IPointerClickHandler>(hit.GameObject);
        pressedDrag = hit is null ? null : FindHandler<IDragHandler>(hit.GameObject);
        if (hit is not null && FindHandler<IPointerDownHandler>(hit.GameObject) is { } down)
        {
            down.OnPointerDown(point);
        }

        var target = hit is null ? null : FindHandler<ITextInputTarget>(hit.GameObject);
        Focus(target is { CanFocus: true } ? target : null);
    }

    private void OnMove(Vector2 point)
    {
        var delta = point - lastPosition;
        lastPosition = point;
        if (!IsPointerDown || pressedDrag is null || IsDead(pressedDrag))
        {
            return;
        }

        if (!dragging && Vector2.Distance(point, pressPosition) >= DragThreshold)
        {
            dragging = true;
            pressedDrag.OnBeginDrag(point);
            delta = point - pressPosition;
        }

        if (dragging)
        {
            pressedDrag.OnDrag(point, delta);
        }
    }

    private void OnUp(Vector2 point)
    {
        if (!IsPointerDown)
        {
            return;
        }

        OnMove(point);
        IsPointerDown = false;
        if (dragging)
        {
            dragging = false;
            if (pressedDrag is not null && !IsDead(pressedDrag))
            {
                pressedDrag.OnEndDrag(point);
            }
        }
        else if (pressedClick is not null && !IsDead(pressedClick))
        {
            var hit = HitTester.HitTest(engine, point);
            var handler = hit is null ? null : FindHandler<IPointerClickHandler>(hit.GameObject);
            if (ReferenceEquals(handler, pressedClick) && handler.OnPointerClick(point))
            {
                ReactedTaps++;
            }
        }

        pressedClick = null;
        pressedDrag = null;
    }

    private void OnKeyDown(Key key)
    {
        held.Add(key);

        // A key the focused field used (typing "1" into a chat box) is no shortcut for the screen.
        if (Focused is { CanFocus: true } target && target.OnKeyDown(key))
        {
            return;
        }

        pressedThisFrame.Add(key);
        KeyPressed?.Invoke(key);
    }

    private static bool IsDead(object handler) => handler is Component { IsAlive: false };

    private static T? FindHandler<T>(GameObject start)
        where T : class
    {
        for (var node = start; node is not null && !node.IsRoot; node = node.Parent)
        {
            foreach (var component in node.ComponentList)
            {
                if (component is T handler && component.IsActiveAndEnabled)
                {
                    return handler;
                }
            }
        }

        return null;
    }
}
