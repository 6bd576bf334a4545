using Kinora.Engine;
using Kinora.Engine.UI;
using Kinora.Placement;

namespace Kinora.Tour.Placement;

/// <summary>
/// Places the statue by the strategy chosen on screen (the list and its button, or the keys 1 to 5). A new
/// placement of a choice removes its previous statue. Tap requests cannot be withdrawn, so while one waits for
/// its tap the chooser starts no other: one tap must never place two statues.
/// </summary>
public sealed class PlacementChooser : Component
{
    public ARPlaceablesManager? m_Manager;
    public Dropdown? m_List;
    public Text? m_Status;
    [NotSerialized] public TourPlaceables? Placeables;
    [NotSerialized] private Placeable? _waitingForTap;
    [NotSerialized] private readonly HashSet<Placeable> _pending = new();

    private static readonly Key[] ChoiceKeys = [Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4, Key.Alpha5];

    public string Status { get; private set; } = "";

    /// <summary>Places choice <paramref name="index"/> of the list; false when a tap placement, or this choice, still waits.</summary>
    public bool Place(int index)
    {
        if (m_Manager == null || Placeables == null || index < 0 || index >= Placeables.Choices.Count) return false;
        if (_waitingForTap != null && !_waitingForTap.IsPlaced())
        {
            Show("Finish the placement first: " + Hint(_waitingForTap));
            return false;
        }
        var placeable = Placeables.Choices[index].Placeable;
        // A second request for a pose still awaited would place two statues when it comes.
        if (_pending.Contains(placeable))
        {
            Show("Still waiting: " + Hint(placeable));
            return false;
        }
        m_Manager.DestroyPlaceable(placeable);
        var takesTap = placeable.m_PlacementStrategy is PlacementStrategy.TapOnPlane or PlacementStrategy.CenterScreen;
        _waitingForTap = takesTap ? placeable : null;
        _pending.Add(placeable);
        StartTask(m_Manager.InstantiatePlaceable(placeable, _ =>
        {
            _pending.Remove(placeable);
            Show(placeable.Name + " placed. Tap: lock, hold: unlock");
        }));
        if (!placeable.IsPlaced()) Show(Hint(placeable));
        return true;
    }

    protected override void Update()
    {
        for (var i = 0; i < ChoiceKeys.Length; i++)
            if (Input.GetKeyDown(ChoiceKeys[i]))
            {
                m_List?.SetValueWithoutNotify(i);
                Place(i);
            }
    }

    private static string Hint(Placeable p) => p.m_PlacementStrategy switch
    {
        PlacementStrategy.TapOnPlane => "Tap the floor to place the statue",
        PlacementStrategy.CenterScreen => "Aim at the floor, then tap to confirm",
        PlacementStrategy.ImageTarget => "Look at the poster \"" + p.m_ReferenceImageName + "\"",
        _ => "Placing ahead of where the session started",
    };

    private void Show(string text)
    {
        Status = text;
        if (m_Status.IsAlive()) m_Status!.Value = text;
    }
}
