using System.Numerics;

namespace Kinora.Engine.UI;

/// <summary>
/// Ray-casts the pointer against the UI and routes presses, drags, clicks and scrolling to the controls
/// under it. Hits come topmost first; elements tagged "Ignore Raycast" let the pointer through. The first
/// touch (the mouse on the desktop) is the pointer.
/// </summary>
public sealed class EventSystem : Component
{
    public const string IgnoreRaycastTag = "Ignore Raycast";

    private readonly UiDrawList _drawList = new();
    private readonly List<RaycastResult> _hits = [];
    private readonly PointerEventData _pointer = new(Vector2.Zero);
    private IDragHandler? _dragTarget;
    private IPointerClickHandler? _clickTarget;
    private IPointerUpHandler? _upTarget;
    private Dropdown? _optionList;
    private int _pressedOption = -1;
    private bool _pressed;

    /// <summary>The first enabled event system, or null.</summary>
    public static EventSystem? Current
    {
        get
        {
            var systems = UiRegistry.Current.EventSystems;
            return systems.Count > 0 ? systems[0] : null;
        }
    }

    /// <summary>Fills <paramref name="results"/> with the UI elements under the pointer, topmost first.</summary>
    public void RaycastAll(PointerEventData pointer, List<RaycastResult> results)
    {
        results.Clear();
        var position = pointer.Position;
        if (UiRegistry.Current.ExpandedDropdown is { } open && open.OptionAt(position) >= 0 && open.TargetGraphic is { } listGraphic
            && open.RectTransform.Canvas is { } listCanvas)
            results.Add(new RaycastResult(listGraphic, listCanvas, position));

        _drawList.Build();
        for (int i = _drawList.Count - 1; i >= 0; i--)
        {
            var item = _drawList[i];
            var graphic = item.Graphic;
            if (!graphic.RaycastTarget || graphic.SceneObject.CompareTag(IgnoreRaycastTag)) continue;
            if (!item.Clip.Contains(position) || !graphic.RectTransform.ScreenRect.Contains(position)) continue;
            results.Add(new RaycastResult(graphic, item.Canvas, position));
        }
    }

    /// <summary>Whether any UI element that catches the pointer is under this screen position.</summary>
    public bool IsPointerOverUI(Vector2 position)
    {
        _pointer.Position = position;
        RaycastAll(_pointer, _hits);
        return _hits.Count > 0;
    }

    protected override void OnEnable() => UiRegistry.Current.EventSystems.Add(this);

    protected override void OnDisable()
    {
        UiRegistry.Current.EventSystems.Remove(this);
        ReleasePress();
    }

    protected override void Update()
    {
        // With two enabled (a start scene's and a content scene's), only the current one answers, or a tap would count twice.
        if (Current != this) return;
        if (Input.TouchCount > 0)
        {
            var touch = Input.GetTouch(0);
            _pointer.Position = touch.Position;
            _pointer.Delta = touch.DeltaPosition;
            switch (touch.Phase)
            {
                case TouchPhase.Began: Press(); break;
                case TouchPhase.Moved: Drag(); break;
                case TouchPhase.Ended or TouchPhase.Canceled: Release(); break;
            }
        }
        float scroll = Input.ScrollDelta;
        if (scroll != 0)
        {
            _pointer.Position = Input.MousePosition;
            _pointer.ScrollDelta = scroll;
            RaycastAll(_pointer, _hits);
            if (_hits.Count > 0) Find<IScrollHandler>(_hits[0].SceneObject)?.OnScroll(_pointer);
        }
    }

    private void Press()
    {
        ReleasePress();
        _pressed = true;
        _pointer.PressPosition = _pointer.Position;
        var registry = UiRegistry.Current;
        if (registry.ExpandedDropdown is { } open)
        {
            int option = open.OptionAt(_pointer.Position);
            if (option >= 0)
            {
                _optionList = open;
                _pressedOption = option;
                return;
            }
            // A press beside an open list closes it; on the drop-down itself the click toggles it shut.
            if (!open.RectTransform.ScreenRect.Contains(_pointer.Position))
            {
                open.Hide();
                return;
            }
        }

        RaycastAll(_pointer, _hits);
        if (_hits.Count == 0) return;
        var hit = _hits[0].SceneObject;
        _pointer.PointerPress = hit;
        Find<IPointerDownHandler>(hit)?.OnPointerDown(_pointer);
        _dragTarget = Find<IDragHandler>(hit);
        _clickTarget = Find<IPointerClickHandler>(hit);
        _upTarget = Find<IPointerUpHandler>(hit);
    }

    private const float DragThreshold = 10f;

    private void Drag()
    {
        if (!_pressed || _pointer.Delta == Vector2.Zero || !Usable(_dragTarget)) return;
        // Once the pointer has moved a control other than the pressed one, the press is no longer a click.
        if (!ReferenceEquals(_dragTarget, _clickTarget) && Vector2.Distance(_pointer.Position, _pointer.PressPosition) >= DragThreshold)
            _clickTarget = null;
        _dragTarget!.OnDrag(_pointer);
    }

    private static bool Usable(object? handler) =>
        handler is Component { IsActiveAndEnabled: true } and not Selectable { Interactable: false };

    private void Release()
    {
        if (!_pressed) return;
        if (_optionList is { } list)
        {
            if (list.IsExpanded && list.OptionAt(_pointer.Position) == _pressedOption) list.Choose(_pressedOption);
        }
        else
        {
            if (Usable(_upTarget)) _upTarget!.OnPointerUp(_pointer);
            if (_clickTarget is not null)
            {
                RaycastAll(_pointer, _hits);
                // A click counts only when released over the control it was pressed on.
                if (_hits.Count > 0 && ReferenceEquals(Find<IPointerClickHandler>(_hits[0].SceneObject), _clickTarget))
                    _clickTarget.OnPointerClick(_pointer);
            }
        }
        ReleasePress();
    }

    private void ReleasePress()
    {
        _pressed = false;
        _dragTarget = null;
        _clickTarget = null;
        _upTarget = null;
        _optionList = null;
        _pressedOption = -1;
        _pointer.PointerPress = null;
    }

    /// <summary>The nearest enabled handler on the object or its parents; controls that are not interactable are skipped.</summary>
    private static T? Find<T>(SceneObject start) where T : class
    {
        for (var t = start.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is T handler && components[i].IsActiveAndEnabled
                    && components[i] is not Selectable { Interactable: false })
                    return handler;
            }
        }
        return null;
    }
}
