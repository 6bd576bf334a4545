/*
 * Checks the panel that describes one placeable and can duplicate or destroy it. PlacementRig
 * supplies the host and the manager, and Panel wires the component to them and steps once, so its
 * text and drop-down are filled on return. Relative makes a placeable at a fixed offset, which the
 * tests can place by request without a tap.
 */
using System.Numerics;
using Kinora.App.Tests.Placement;
using Kinora.Diagnostics;
using Kinora.Engine;
using Kinora.Engine.UI;
using Kinora.Placement;

namespace Kinora.App.Tests.Diagnostics;

public class PlaceableDebugPanelTests : IDisposable
{
    private readonly PlacementRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private PlaceableDebugPanel Panel(Placeable p)
    {
        var holder = new SceneObject("Panel");
        // Activated only after the fields are set, so that start-up finds the placeable, the
        // manager and the views.
        holder.SetActive(false);
        var canvas = UiFactory.CreateCanvas();
        var panel = holder.AddComponent<PlaceableDebugPanel>();
        panel.p = p;
        panel.m_Manager = _rig.Manager;
        panel.m_TrackingOrigin = _rig.Rig.Origin.SceneObject;
        panel.m_TextView = UiFactory.CreateText(canvas.Transform, "Lines", "");
        // Passed without options; the two strategies the first test expects are filled in by the
        // panel.
        panel.m_DropDown = UiFactory.CreateDropdown(canvas.Transform, "Strategy", []);
        holder.SetActive(true);
        _rig.Host.Step();
        return panel;
    }

    private Placeable Relative(string name)
    {
        var p = PlacementRig.Placeable(PlacementStrategy.RelativeTransform, name: name);
        // Offsets of 3 and 4 form a 3-4-5 triangle with the origin, hence the "Dist: 5.0" line.
        p.m_PositionX = 3;
        p.m_PositionZ = 4;
        p.m_OrientationType = OrientationType.Device;
        p.m_Anchor = false;
        return p;
    }

    [Fact]
    public void Lists_name_placed_pose_distance_and_anchor_of_a_placed_instance()
    {
        var p = Relative("Statue");
        var panel = Panel(p);
        Assert.Equal("<b>Statue</b>\nPlaced: false\n", panel.m_TextView!.Value);
        Assert.Equal(["CenterScreen", "TapOnPlane"], panel.m_DropDown!.Options);

        _rig.Request(p);
        _rig.Host.Step();

        Assert.Equal("<b>Statue</b>\nPlaced: true\nPos: (3.0, 0.0, 4.0)\nRot: (0.0, 0.0, 0.0, 1.0)\nDist: 5.0\nAnchored: false\nState: None\n", panel.m_TextView.Value);
    }

    [Fact]
    public void Duplicating_places_a_copy_by_the_chosen_strategy_with_the_shade_for_the_centre_and_removing_needs_a_placed_one()
    {
        var p = Relative("Statue");
        p.m_SilhouetteType = SilhouetteType.Template;
        var panel = Panel(p);
        var announced = new List<Placeable>();
        _rig.Manager.OnPlaceableAdded.AddListener(announced.Add);

        // Nothing is placed yet, so both calls must be ignored: no announcement and no
        // "destroying" line from the manager.
        panel.OnDestroyPlaceable();
        panel.OnDuplicatePlaceable();
        Assert.Empty(announced);
        Assert.DoesNotContain(_rig.ManagerLines, l => l.StartsWith("destroying"));

        _rig.Request(p);
        // Option 0 is CenterScreen, the choice for which the copy gets Shade in place of Template.
        // The source must keep Template, so the change may not reach it through the copy.
        panel.m_DropDown!.Value = 0;
        panel.OnDuplicatePlaceable();
        // The copy is the newest announcement, whatever was announced before it.
        var copy = announced[^1];
        Assert.NotSame(p, copy);
        Assert.Equal((PlacementStrategy.CenterScreen, SilhouetteType.Shade), (copy.m_PlacementStrategy, copy.m_SilhouetteType));
        Assert.Equal(SilhouetteType.Template, p.m_SilhouetteType);

        // Fetched before the removal, because afterwards p is no longer placed and cannot be
        // relied on to return it.
        var instance = p.GetInstance()!;
        panel.OnDestroyPlaceable();
        _rig.Host.Step();
        Assert.True(instance.IsDestroyed);
        Assert.False(p.IsPlaced());
    }
}
