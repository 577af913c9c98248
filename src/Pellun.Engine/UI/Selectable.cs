namespace Pellun.Engine;

[Flags]
public enum SelectableTransition
{
    None = 0,
    /// <summary>Tints the target graphic by state.</summary>
    ColorTint = 1,
    /// <summary>Shrinks the control slightly while pressed.</summary>
    Scale = 2,
}

/// <summary>State colours of a control; they multiply the target graphic's own colour.</summary>
public struct ColorBlock
{
    public Color NormalColor;
    public Color HighlightedColor;
    public Color PressedColor;
    public Color DisabledColor;
    /// <summary>Seconds a tint change takes.</summary>
    public float FadeDuration;

    public static ColorBlock Default => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(0.96f, 0.96f, 0.96f),
        PressedColor = new Color(0.78f, 0.78f, 0.78f),
        DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        FadeDuration = 0.1f,
    };
}

/// <summary>
/// Base of the controls: interactable flag (also switched off by canvas groups), hover and press state,
/// and a visual transition on the target graphic.
/// </summary>
public class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private Graphic? _target;
    private bool _targetSet;
    private float _scale = 1f;

    public bool Interactable { get; set; } = true;
    public SelectableTransition Transition { get; set; } = SelectableTransition.ColorTint;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;
    /// <summary>Scale while pressed with the <see cref="SelectableTransition.Scale"/> transition.</summary>
    public float PressedScale { get; set; } = 0.94f;

    /// <summary>The graphic that shows the state; defaults to the graphic on this node.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetSet ? _target : Node.GetComponent<Graphic>();
        set { _target = value; _targetSet = true; }
    }

    public RectTransform RectTransform => Node.GetRectTransform();

    public bool IsPressed { get; private set; }
    public bool IsHovered { get; private set; }

    /// <summary>Interactable here and not switched off by a canvas group above.</summary>
    public bool IsInteractable()
    {
        if (!Interactable) return false;
        for (var n = Node; n != null; n = n.Parent)
        {
            var g = n.GetComponent<CanvasGroup>();
            if (g == null || !g.IsActiveAndEnabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsInteractable()) return;
        IsPressed = true;
        ApplyState(true);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        IsPressed = false;
        ApplyState(true);
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { IsHovered = true; ApplyState(false); }
    public virtual void OnPointerExit(PointerEventData eventData) { IsHovered = false; ApplyState(false); }
    public virtual void OnSelect() { }
    public virtual void OnDeselect() { }

    private Color TargetTint()
    {
        var c = Colors;
        if (!IsInteractable()) return c.DisabledColor;
        if (IsPressed) return c.PressedColor;
        if (IsHovered) return c.HighlightedColor;
        return c.NormalColor;
    }

    // press changes show at once (the frame of the press), the rest fade
    private void ApplyState(bool instant)
    {
        if (instant) StepTransition(float.PositiveInfinity);
    }

    private void StepTransition(float dt)
    {
        var g = TargetGraphic;
        if ((Transition & SelectableTransition.ColorTint) != 0 && g != null)
        {
            var want = TargetTint();
            float fade = Colors.FadeDuration;
            g.Tint = fade <= 0f || float.IsInfinity(dt) ? want : Color.Lerp(g.Tint, want, Math.Min(1f, dt / fade * 3f));
        }
        else if (g != null) g.Tint = Color.White;

        float wantScale = (Transition & SelectableTransition.Scale) != 0 && IsPressed && IsInteractable() ? PressedScale : 1f;
        _scale = float.IsInfinity(dt) ? wantScale : _scale + (wantScale - _scale) * Math.Min(1f, dt * 20f);
        if (MathF.Abs(_scale - wantScale) < 1e-3f) _scale = wantScale;
        RectTransform.VisualScale = _scale;
    }

    protected internal override void Awake() => Node.GetRectTransform();

    /// <summary>The first look shows the state at once, later changes fade.</summary>
    protected internal override void Start() => StepTransition(float.PositiveInfinity);

    protected internal override void OnDisable()
    {
        IsPressed = false;
        IsHovered = false;
        StepTransition(float.PositiveInfinity);
    }

    protected internal override void Update() => StepTransition(Time.UnscaledDeltaTime);

    protected internal override void OnCloned(Component source, Func<object?, object?> remap)
    {
        IsPressed = IsHovered = false;
        _scale = 1f;
        if (_targetSet) _target = remap(_target) as Graphic;
    }
}

/// <summary>A control that runs its click listeners when pressed and released on it.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; private set; } = new();

    private sealed class Listeners
    {
        public Action<Button>? AnyClicked;
    }

    private static readonly WorldLocal<Listeners> s_listeners = new();

    /// <summary>Every click a player makes on any button of this world (not calls of OnClick from code).</summary>
    public static event Action<Button>? AnyClicked
    {
        add => s_listeners.Value.AnyClicked += value;
        remove => s_listeners.Value.AnyClicked -= value;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        try { s_listeners.Value.AnyClicked?.Invoke(this); }
        catch (Exception e) { EngineLog.Exception(e); }
        OnClick.Invoke();
    }

    protected internal override void OnCloned(Component source, Func<object?, object?> remap)
    {
        base.OnCloned(source, remap);
        OnClick = ((Button)source).OnClick.CloneFor(remap);
    }
}

/// <summary>An on/off control; the check graphic shows while on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn = true;

    public Graphic? Graphic { get; set; }
    public UiEvent<bool> OnValueChanged { get; private set; } = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        bool changed = _isOn != value;
        _isOn = value;
        if (Graphic != null) Graphic.Enabled = value;
        if (changed && notify) OnValueChanged.Invoke(value);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !_isOn;
    }

    protected internal override void Start()
    {
        base.Start();
        if (Graphic != null) Graphic.Enabled = _isOn;
    }

    protected internal override void OnCloned(Component source, Func<object?, object?> remap)
    {
        base.OnCloned(source, remap);
        OnValueChanged = ((Toggle)source).OnValueChanged.CloneFor(remap);
    }
}
