/*
 * Shows the live state of one placeable as text and lets buttons remove or copy it. Start fills
 * the drop-down from the strategy list, so a drop-down index is also an index into that list, and
 * OnDuplicatePlaceable relies on this match. Update rewrites the text through Describe, which
 * reads the placeable, its instance and the gesture listener found under that instance. Removing
 * and placing both go through the manager's IPlaceablesManager interface.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Kinora.Engine;
using Kinora.Engine.UI;
using Kinora.Gestures;
using Kinora.Placement;

namespace Kinora.Diagnostics;

/// <summary>One placeable on the debug overlay: whether and where it stands and how it is anchored, with buttons to remove it or place a duplicate.</summary>
public class PlaceableDebugPanel : Component
{
    public AbstractPlaceablesManager? m_Manager;
    public Placeable? p;
    public Text? m_TextView;
    public SceneObject? m_TrackingOrigin;
    public Dropdown? m_DropDown;
    [NotSerialized] public List<PlacementStrategy> m_IndexedPlacementStrategies = [PlacementStrategy.CenterScreen, PlacementStrategy.TapOnPlane];
    [NotSerialized] private readonly StringBuilder _text = new();

    protected override void Start()
    {
        if (!m_DropDown.IsAlive()) return;
        m_DropDown!.ClearOptions();
        m_DropDown.AddOptions(m_IndexedPlacementStrategies.Select(s => s.ToString()));
        // The value is -1 both when no placeable is set and when its strategy is not in the list.
        m_DropDown.Value = p == null ? -1 : m_IndexedPlacementStrategies.IndexOf(p.m_PlacementStrategy);
    }

    public void OnDestroyPlaceable()
    {
        // A manager that is null or does not implement the interface makes this a no-op.
        if (p != null && p.IsPlaced()) (m_Manager as IPlaceablesManager)?.DestroyPlaceable(p);
    }

    /// <summary>Places a copy with the strategy chosen in the drop-down; a screen-centre copy always shows the shade.</summary>
    public void OnDuplicatePlaceable()
    {
        if (p == null || !p.IsPlaced() || m_Manager is not IPlaceablesManager manager) return;
        // Strategy and silhouette are set on the new copy, so p keeps its own.
        var copy = DataAsset.Instantiate(p);
        var index = m_DropDown.IsAlive() ? m_DropDown!.Value : 0;
        // Clamping turns -1 into 0 and, with two entries, 5 into 1. The list needs at least one
        // entry, since Math.Clamp throws when the upper bound is -1.
        copy.m_PlacementStrategy = m_IndexedPlacementStrategies[Math.Clamp(index, 0, m_IndexedPlacementStrategies.Count - 1)];
        if (copy.m_PlacementStrategy == PlacementStrategy.CenterScreen) copy.m_SilhouetteType = SilhouetteType.Shade;
        StartTask(manager.InstantiatePlaceable(copy, null));
    }

    protected override void Update()
    {
        if (p == null || !m_TextView.IsAlive()) return;
        m_TextView!.Value = Describe();
    }

    /// <summary>The panel's lines: name, placed, and for a placed instance its pose, distance and anchor.</summary>
    public string Describe()
    {
        // Needs p to be set; Update checks that first, and another caller must too. The shared
        // builder is cleared so that no earlier text remains.
        _text.Clear();
        _text.Append("<b>").Append(p!.m_Template?.Name).Append("</b>\n");
        _text.Append("Placed: ").Append(p.IsPlaced() ? "true" : "false").Append('\n');
        var instance = p.GetInstance();
        if (!p.IsPlaced() || !instance.IsAlive()) return _text.ToString();
        var listener = instance!.GetComponentInChildren<AbstractGestureListener>();
        if (listener?.positionTransform == null || listener.rotationTransform == null) return _text.ToString();
        var position = listener.positionTransform.Position;
        // Without a tracking origin the distance is measured from the world's zero point: a
        // position of (3, 0, 4) gives 5.0.
        var origin = m_TrackingOrigin.IsAlive() ? m_TrackingOrigin!.Transform.Position : Vector3.Zero;
        _text.Append("Pos: ").Append(VectorText.Format(position)).Append('\n');
        _text.Append("Rot: ").Append(VectorText.Format(listener.rotationTransform.Rotation)).Append('\n');
        _text.Append("Dist: ").Append(Vector3.Distance(position, origin).ToString("F1", CultureInfo.InvariantCulture)).Append('\n');
        if (listener is not ARGestureListener ar) return _text.ToString();
        _text.Append("Anchored: ").Append(ar.IsAnchored() ? "true" : "false").Append('\n');
        // The listener's Update refreshes this state only while it is anchored, so without an
        // anchor it may be an older one.
        _text.Append("State: ").Append(ar.LastKnownTrackingState).Append('\n');
        if (ar.IsAnchored())
        {
            _text.Append("Strategy: ").Append(ar.AnchorStrategy).Append('\n');
            _text.Append("State: ").Append(ar.LastKnownTrackingState).Append('\n');
        }
        return _text.ToString();
    }
}
