using System.Numerics;
using Resonanz.Engine.Scene;

namespace Resonanz.Engine.UI;

/// <summary>
/// Routes the host's pointer and keyboard to the UI, one per host. Each frame it hit-tests the
/// visible raycast targets in drawing order (the last one drawn that contains the pointer wins)
/// and hands press, release, click, drag and wheel to the nearest control on that object or its
/// parents. It keeps the keyboard focus for text fields. Put it on a root object made before the
/// UI so it runs first in the frame (<see cref="UIBuilder.EnsureEventSystem"/> does).
/// </summary>
public sealed class EventSystem : Component
{
    private readonly PointerEventData data = new();
    private Component? pressed;
    private Component? hovered;
    private IFocusHandler? focused;
    private Vector2 lastPosition;
    private int idleFrames;

    /// <summary>
    /// Frames a still, unpressed pointer keeps the last hit before the tree is searched again (so
    /// hover follows panels that open or move under it within a few frames).
    /// </summary>
    public const int IdleRetestFrames = 6;

    /// <summary>The event system of <paramref name="host"/>, if one is running.</summary>
    public static EventSystem? For(Host host) => host.EventSystem;

    /// <summary>The object under the pointer this frame (the top-most raycast target), if any.</summary>
    public GameObject? HitObject { get; private set; }

    /// <summary>The control that received the current press, while the pointer is held.</summary>
    public Component? PressedControl => pressed;

    /// <summary>The control holding the keyboard focus.</summary>
    public IFocusHandler? Focused => focused;

    public override void OnEnable() => Host.EventSystem = this;

    public override void OnDisable()
    {
        if (Host.EventSystem == this)
        {
            Host.EventSystem = null;
        }
        SetFocus(null);
        pressed = null;
        hovered = null;
    }

    /// <summary>Gives the keyboard to <paramref name="handler"/> (null: to nobody), telling the old and the new holder.</summary>
    public void SetFocus(IFocusHandler? handler)
    {
        if (focused == handler)
        {
            return;
        }
        var old = focused;
        focused = handler;
        old?.OnBlur();
        handler?.OnFocus();
    }

    public override void Update()
    {
        var input = Host.Input;
        var pos = input.PointerPosition;
        data.position = pos;
        data.delta = pos - lastPosition;
        data.scrollDelta = input.ScrollDelta;
        bool still = pos == lastPosition && !input.PointerPressed && !input.PointerHeld && !input.PointerReleased && data.scrollDelta == 0;
        lastPosition = pos;

        // A pointer at rest over the same tree hits the same object: the search waits a few frames.
        if (!still || ++idleFrames >= IdleRetestFrames || (HitObject is { } last && !last.activeInHierarchy))
        {
            idleFrames = 0;
            HitObject = HitTest(pos);
        }
        UpdateHover(HitObject);

        if (input.PointerPressed)
        {
            data.pressPosition = pos;
            pressed = FindHandler(HitObject, HandlerKind.Press);
            if (focused is not null && focused != pressed as IFocusHandler)
            {
                SetFocus(null);
            }
            if (pressed is IPointerDownHandler down && pressed.isActiveAndEnabled)
            {
                down.OnPointerDown(data);
            }
        }
        else if (input.PointerHeld && pressed is IDragHandler drag && pressed.isActiveAndEnabled)
        {
            drag.OnDrag(data);
        }

        if (input.PointerReleased)
        {
            // The pointer may have moved on since the last held frame: a dragged control first
            // follows it to where the button came up.
            if (data.delta != Vector2.Zero && pressed is IDragHandler follow && pressed.isActiveAndEnabled)
            {
                follow.OnDrag(data);
            }
            var target = pressed;
            pressed = null;
            if (target is not null && target.isActiveAndEnabled)
            {
                (target as IPointerUpHandler)?.OnPointerUp(data);
                if (target is IPointerClickHandler click && FindHandler(HitObject, HandlerKind.Press) == target)
                {
                    click.OnPointerClick(data);
                }
            }
        }

        if (data.scrollDelta != 0 && FindHandler(HitObject, HandlerKind.Scroll) is IScrollHandler scroll)
        {
            scroll.OnScroll(data);
        }
    }

    /// <summary>The top-most object whose raycast target contains <paramref name="point"/>, in drawing order.</summary>
    public GameObject? HitTest(Vector2 point)
    {
        // The last target drawn that contains the point wins, so the walk runs backwards through
        // the drawing order and stops at the first hit. Objects that are not active in the
        // hierarchy (themselves or a parent hidden) are skipped with all their targets.
        var targets = Host.Lifecycle.RaycastOrder;
        for (int i = targets.Count - 1; i >= 0; i--)
        {
            var (c, t) = targets[i];
            var go = c.gameObject;
            if (go.hierarchyActive && c.enabledField && t.IsRaycastTarget && t.rect.Contains(point))
            {
                return go;
            }
        }
        return null;
    }

    private enum HandlerKind
    {
        Press,
        Scroll,
        Hover,
    }

    private static Component? FindHandler(GameObject? go, HandlerKind kind)
    {
        for (var o = go; o is not null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (!c.enabled)
                {
                    continue;
                }
                bool fits = kind switch
                {
                    HandlerKind.Press => c is IPointerDownHandler or IPointerClickHandler or IDragHandler or IPointerUpHandler,
                    HandlerKind.Scroll => c is IScrollHandler,
                    _ => c is IPointerEnterHandler or IPointerExitHandler,
                };
                if (fits)
                {
                    return c;
                }
            }
        }
        return null;
    }

    private void UpdateHover(GameObject? hit)
    {
        var now = FindHandler(hit, HandlerKind.Hover);
        if (now == hovered)
        {
            return;
        }
        if (hovered is IPointerExitHandler exit && hovered.isActiveAndEnabled)
        {
            exit.OnPointerExit(data);
        }
        hovered = now;
        if (now is IPointerEnterHandler enter)
        {
            enter.OnPointerEnter(data);
        }
    }
}
