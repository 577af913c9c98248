/*
 * Turns the polled mouse state into handler calls on nodes and passes the keyboard to the selected
 * input field. ProcessInput runs one pass: hit test, hover, three buttons, wheel, then focus.
 * FindHandler climbs from the top-most hit to the nearest node with a fitting component, and
 * Execute calls the matching components there, logging what they throw so the pass goes on. Each
 * button keeps its press, drag and click targets in a PointerState between passes, and its one
 * PointerEventData object is updated in place.
 */
using System.Numerics;

namespace Pellun.Engine;

// Pointer, focus and keyboard dispatch.
public static partial class UiSystem
{
    // ------------------------------------------------------------ events

    internal static void ProcessInput()
    {
        var ui = S;
        var pos = Input.MousePosition;
        // The first pass has no earlier position, so it reports no movement instead of a jump from
        // the origin.
        var delta = ui.HasLastMouse ? pos - ui.LastMouse : Vector2.Zero;
        ui.LastMouse = pos;
        ui.HasLastMouse = true;
        if (delta == Vector2.Zero && Input.MouseWheel == 0f && !AnyPointerActivity(ui))
        {
            // a resting pointer: nothing to hit-test, only keep the layout and the focused field going
            UpdateLayout();
            ProcessFocus();
            return;
        }
        var canvases = Canvases();
        var hits = ui.Hits;
        Raycast(canvases, pos, hits);
        RaycastResult? top = hits.Count > 0 ? hits[0] : null;
        var topNode = top?.Node;

        UpdateHover(ui, topNode, pos, delta, top);

        // The hit was found before any handler ran, so its node may have been destroyed or hidden
        // since; Execute skips such nodes.
        for (int b = 0; b < 3; b++)
            ProcessButton(ui, b, pos, delta, top);

        if (Input.MouseWheel != 0f && topNode != null)
        {
            // Scrolling borrows the left button's data, so the delta is zeroed again before other
            // events reuse it.
            var d = ui.Pointers[0].Data;
            d.ScrollDelta = new Vector2(0, Input.MouseWheel);
            Execute<IScrollHandler>(FindHandler<IScrollHandler>(topNode), h => h.OnScroll(d));
            d.ScrollDelta = Vector2.Zero;
        }

        ProcessFocus();
    }

    /// <summary>
    /// Held counts as activity so that a press whose release was not seen still reaches the release
    /// step of ProcessButton.
    /// </summary>
    private static bool AnyPointerActivity(UiState ui)
    {
        for (int b = 0; b < 3; b++)
            if (Input.GetMouseButton(b) || Input.GetMouseButtonUp(b) || ui.Pointers[b].Held) return true;
        return false;
    }

    /// <summary>
    /// A selected input field that was disabled goes through SetSelected, which tells it that it
    /// lost the selection; other controls are dropped without a call.
    /// </summary>
    private static void ProcessFocus()
    {
        if (Selected is InputField field)
        {
            if (!field.IsAlive() || !field.IsActiveAndEnabled) SetSelected(null);
            else field.ProcessKeyboard();
        }
        else if (Selected != null && (!Selected.IsAlive() || !Selected.IsActiveAndEnabled)) Selected = null;
    }

    /// <summary>
    /// Hover covers the hit node and its ancestors. Going from an icon to a label within one button
    /// exits only the icon and enters only the label. Exits run from the inside out, enters from
    /// the outside in.
    /// </summary>
    private static void UpdateHover(UiState ui, Node? topNode, Vector2 pos, Vector2 delta, RaycastResult? top)
    {
        var chain = new List<Node>();
        for (var n = topNode; n != null; n = n.Parent) chain.Add(n);
        var hovered = ui.Hovered;
        var data = ui.Pointers[0].Data;
        data.Position = pos;
        data.Delta = delta;
        data.CurrentRaycast = top;
        foreach (var old in hovered)
            if (!chain.Contains(old)) Execute<IPointerExitHandler>(old, h => h.OnPointerExit(data));
        for (int i = chain.Count - 1; i >= 0; i--)
            if (!hovered.Contains(chain[i])) Execute<IPointerEnterHandler>(chain[i], h => h.OnPointerEnter(data));
        hovered.Clear();
        hovered.AddRange(chain);
    }

    /// <summary>
    /// Steps one button through press, hold and release, at most one of them per pass. A press and
    /// release within one frame therefore ends on the next pass, when Held is still set but the
    /// button is up.
    /// </summary>
    private static void ProcessButton(UiState ui, int b, Vector2 pos, Vector2 delta, RaycastResult? top)
    {
        var st = ui.Pointers[b];
        var d = st.Data;
        d.Button = (PointerButton)b;
        d.Position = pos;
        d.Delta = delta;
        d.CurrentRaycast = top;
        d.ResetUsed();
        var topNode = top?.Node;

        if (Input.GetMouseButtonDown(b) && !st.Held)
        {
            st.Held = true;
            d.PressPosition = pos;
            d.PressRaycast = top;
            d.PressTime = Time.UnscaledTime;
            d.EligibleForClick = true;
            d.Dragging = false;
            // A left press where no usable control is found clears the selection. This happens
            // before OnPointerDown, so handlers see the new selection.
            if (b == 0) SetSelected(FindSelectable(topNode));
            var press = FindHandler<IPointerDownHandler>(topNode);
            Execute<IPointerDownHandler>(press, h => h.OnPointerDown(d));
            st.ClickCandidate = FindHandler<IPointerClickHandler>(topNode);
            // A node that handles only clicks still counts as the pressed one.
            st.Press = press ?? st.ClickCandidate;
            st.Drag = FindHandler<IDragHandler>(topNode);
            d.PointerPress = st.Press;
            d.PointerDrag = st.Drag;
            Execute<IInitializePotentialDragHandler>(st.Drag, h => h.OnInitializePotentialDrag(d));
            return;
        }

        if (!st.Held) return;

        if (Input.GetMouseButton(b))
        {
            // Distance is measured from the press point, not from the last pass. With a threshold
            // of 8, moving by (5, 6) is about 7.8 and does nothing, while (6, 6) is about 8.5 and
            // starts the drag.
            if (st.Drag != null && !d.Dragging && Vector2.Distance(pos, d.PressPosition) >= ui.DragThreshold)
            {
                d.Dragging = true;
                Execute<IBeginDragHandler>(st.Drag, h => h.OnBeginDrag(d));
                if (st.Press != null && st.Press != st.Drag)
                {
                    // a drag that starts on a button inside a scroll view scrolls instead of clicking
                    var p = st.Press;
                    Execute<IPointerUpHandler>(p, h => h.OnPointerUp(d));
                    d.EligibleForClick = false;
                    // Without a Press node the release sends no second OnPointerUp. When one node
                    // takes both press and drag, this branch is skipped and a click stays
                    // possible.
                    st.Press = null;
                    d.PointerPress = null;
                }
            }
            if (d.Dragging && delta != Vector2.Zero) Execute<IDragHandler>(st.Drag, h => h.OnDrag(d));
            return;
        }

        // released
        st.Held = false;
        if (st.Press != null) Execute<IPointerUpHandler>(st.Press, h => h.OnPointerUp(d));
        var click = FindHandler<IPointerClickHandler>(topNode);
        // Nodes are compared after climbing to the click handler, so pressing a button's icon and
        // releasing on its label still clicks.
        if (d.EligibleForClick && click != null && click == st.ClickCandidate)
            Execute<IPointerClickHandler>(click, h => h.OnPointerClick(d));
        if (d.Dragging) Execute<IEndDragHandler>(st.Drag, h => h.OnEndDrag(d));
        // Cleared only now, so the up, click and end-drag handlers can still see that a drag took
        // place.
        d.Dragging = false;
        st.Press = st.ClickCandidate = st.Drag = null;
        d.PointerPress = d.PointerDrag = null;
    }

    /// <summary>
    /// Controls that are disabled or not interactable are passed over, and the search goes on to
    /// their ancestors.
    /// </summary>
    private static Selectable? FindSelectable(Node? n)
    {
        for (; n != null; n = n.Parent)
            foreach (var c in n.ComponentList)
                if (c is Selectable s && s.IsActiveAndEnabled && s.IsInteractable()) return s;
        return null;
    }

    /// <summary>Selects a control (input fields start editing); null clears the selection.</summary>
    public static void SetSelected(Selectable? s)
    {
        if (s == Selected) return;
        var old = Selected;
        // Set before the callbacks, so they read the new selection, and selecting the same control
        // again from within one returns at once.
        Selected = s;
        if (old is IDeselectHandler dh && old.IsAlive())
        {
            try { dh.OnDeselect(); } catch (Exception e) { EngineLog.Exception(e); }
        }
        if (s is ISelectHandler sh)
        {
            try { sh.OnSelect(); } catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    /// <summary>Drops the selection without telling the control (it is ending on its own).</summary>
    internal static void ClearSelectionQuietly() => Selected = null;

    private static Node? FindHandler<T>(Node? start) where T : class
    {
        for (var n = start; n != null; n = n.Parent)
            foreach (var c in n.ComponentList)
                if (c is T && c.IsActiveAndEnabled) return n;
        return null;
    }

    private static void Execute<T>(Node? n, Action<T> call) where T : class
    {
        if (n == null || n.IsDestroyed || !n.ActiveInHierarchy) return;
        // Loops over a copy so handlers may change the node's components; the enabled check inside
        // the loop skips those an earlier handler switched off.
        foreach (var c in n.Components.ToArray())
        {
            if (c is not T t || !c.IsActiveAndEnabled) continue;
            try { call(t); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}
