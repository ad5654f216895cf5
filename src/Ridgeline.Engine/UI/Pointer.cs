using System.Numerics;

namespace Ridgeline.Engine.UI;

/// <summary>A pointer (the mouse, or one touch) as the user interface sees it.</summary>
public sealed class PointerEvent
{
    public int PointerId { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 Delta { get; internal set; }
    /// <summary>The object under the pointer when it went down.</summary>
    public SceneObject? PressedObject { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEvent e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEvent e); }
public interface IDragHandler { void OnDrag(PointerEvent e); }

/// <summary>
/// Routes the mouse and touches to the user interface: each event goes to the topmost graphic under the
/// pointer that catches it, then up its parents to the first component that handles that event.
/// Runs right after input sampling, so a press is seen by the whole frame.
/// </summary>
public static class EventSystem
{
    internal sealed class PointerState
    {
        public readonly PointerEvent Event = new();
        public bool Down;
        public SceneObject? Hover;
        public SceneObject? DownHandler, UpHandler, ClickHandler, DragHandler;
        public bool Seen;
    }

    public const int MousePointerId = -1;
    internal sealed class State
    {
        public readonly Dictionary<int, PointerState> Pointers = new();
        public readonly List<Graphic> DrawOrder = new();
        public readonly List<int> Gone = new();
    }

    private static State S => EngineContext.Current.pointer;

    /// <summary>True when the pointer with that id is over something that catches it (the game then ignores it).</summary>
    public static bool IsPointerOverUI(int pointerId = MousePointerId)
        => S.Pointers.TryGetValue(pointerId, out var p) && p.Hover != null;

    internal static void Process()
    {
        var s = S;
        foreach (var p in s.Pointers.Values) p.Seen = false;
        if (Input.TouchCount > 0)
        {
            var touches = Input.Touches;
            for (int i = 0; i < touches.Count; i++)
            {
                var t = touches[i];
                Feed(t.Id, t.Position, t.Phase != TouchPhase.Ended);
            }
        }
        else Feed(MousePointerId, Input.MousePosition, Input.RawMouseButton(0));
        s.Gone.Clear();
        foreach (var (id, p) in s.Pointers)
            if (!p.Seen) s.Gone.Add(id);
        foreach (var id in s.Gone)
        {
            var p = s.Pointers[id];
            if (p.Down) Release(p, null);
            SetHover(p, null);
            s.Pointers.Remove(id);
        }
    }

    private static void Feed(int id, Vector2 position, bool down)
    {
        var s = S;
        if (!s.Pointers.TryGetValue(id, out var p)) s.Pointers[id] = p = new PointerState();
        p.Seen = true;
        var e = p.Event;
        e.PointerId = id;
        e.Delta = position - e.Position;
        e.Position = position;
        var hit = Raycast(position);
        SetHover(p, hit?.SceneObject);
        if (down && !p.Down)
        {
            p.Down = true;
            e.PressPosition = position;
            e.PressedObject = hit?.SceneObject;
            p.DownHandler = Find<IPointerDownHandler>(hit);
            p.UpHandler = Find<IPointerUpHandler>(hit);
            p.ClickHandler = Find<IPointerClickHandler>(hit);
            p.DragHandler = Find<IDragHandler>(hit);
            Send<IPointerDownHandler>(p.DownHandler, e, static (h, ev) => h.OnPointerDown(ev));
        }
        else if (down && p.Down)
        {
            if (e.Delta != Vector2.Zero) Send<IDragHandler>(p.DragHandler, e, static (h, ev) => h.OnDrag(ev));
        }
        else if (!down && p.Down) Release(p, hit);
    }

    private static void Release(PointerState p, Graphic? hit)
    {
        p.Down = false;
        var e = p.Event;
        // the release goes to whoever took the press, wherever the pointer is now
        Send<IPointerUpHandler>(p.UpHandler, e, static (h, ev) => h.OnPointerUp(ev));
        if (hit != null && p.ClickHandler != null && Find<IPointerClickHandler>(hit) == p.ClickHandler)
            Send<IPointerClickHandler>(p.ClickHandler, e, static (h, ev) => h.OnPointerClick(ev));
        p.DownHandler = p.UpHandler = p.ClickHandler = p.DragHandler = null;
    }

    private static void SetHover(PointerState p, SceneObject? target)
    {
        if (p.Hover == target) return;
        if (p.Hover != null && !p.Hover.IsDestroyed) Send<IPointerExitHandler>(FindOn<IPointerExitHandler>(p.Hover), p.Event, static (h, ev) => h.OnPointerExit(ev));
        p.Hover = target;
        if (target != null) Send<IPointerEnterHandler>(FindOn<IPointerEnterHandler>(target), p.Event, static (h, ev) => h.OnPointerEnter(ev));
    }

    private static SceneObject? Find<T>(Graphic? hit) where T : class => hit == null ? null : FindOn<T>(hit.SceneObject);

    /// <summary>The first object from <paramref name="start"/> up to its canvas that has a live handler of <typeparamref name="T"/>.</summary>
    private static SceneObject? FindOn<T>(SceneObject start) where T : class
    {
        for (var t = start.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i] is Behaviour b && b.IsLive) return t.SceneObject;
            if (t.SceneObject.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    /// <summary>Delivers an event to every live handler on the object (a button's look and its action alike).</summary>
    private static void Send<T>(SceneObject? target, PointerEvent e, Action<T, PointerEvent> call) where T : class
    {
        if (target == null || target.IsDestroyed) return;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T handler || comps[i] is not Behaviour b || !b.IsLive) continue;
            try { call(handler, e); }
            catch (Exception ex) { Frame.LogFault(b, typeof(T).Name, ex); }
        }
    }

    /// <summary>The topmost graphic at <paramref name="position"/> that catches the pointer. While an
    /// overlay is up, canvases below it are out of reach.</summary>
    public static Graphic? Raycast(Vector2 position)
    {
        var s = S;
        int floor = Overlays.PointerFloor;
        var canvases = Canvas.Sorted;
        for (int c = canvases.Count - 1; c >= 0; c--)
        {
            if (canvases[c].SortOrder < floor) break;
            s.DrawOrder.Clear();
            Collect(canvases[c].SceneObject, s.DrawOrder);
            for (int i = s.DrawOrder.Count - 1; i >= 0; i--)
            {
                var g = s.DrawOrder[i];
                if (!g.TakesPointer) continue;
                if (!g.Rect.ScreenRect.Contains(position)) continue;
                if (!UIGroup.BlocksOf(g.SceneObject)) continue;
                return g;
            }
        }
        return null;
    }

    /// <summary>Every enabled graphic of the active canvases that can be seen, back to front.</summary>
    public static void CollectDrawOrder(List<Graphic> into)
    {
        into.Clear();
        var canvases = Canvas.Sorted;
        for (int i = 0; i < canvases.Count; i++)
        {
            var above = canvases[i].Transform.Parent;
            CollectVisible(canvases[i].SceneObject, into, above == null ? 1f : UIGroup.AlphaOf(above.SceneObject));
        }
    }

    private static void Collect(SceneObject o, List<Graphic> into)
    {
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.IsLive) into.Add(g);
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i).SceneObject, into);
    }

    /// <summary>Graphics under a fully transparent group draw nothing and are left out (they may still
    /// catch the pointer); a group below that ignores the groups above it shows again.</summary>
    private static void CollectVisible(SceneObject o, List<Graphic> into, float alpha)
    {
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        var group = o.GetComponent<UIGroup>();
        if (group != null) alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
        if (alpha > 0f)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Graphic g && g.IsLive) into.Add(g);
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) CollectVisible(t.GetChild(i).SceneObject, into, alpha);
    }
}
