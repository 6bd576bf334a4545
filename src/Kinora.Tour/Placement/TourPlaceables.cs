/*
 * Creates one Placeable per placement strategy and lists them with their labels. The constructor
 * fills in the settings each strategy needs on top of what Make sets, and Choices fixes the order
 * that the list and the number keys rely on.
 */
using Kinora.Engine;
using Kinora.Placement;

namespace Kinora.Tour.Placement;

/// <summary>The statue once per way of placing it, in the order the chooser lists them.</summary>
public sealed class TourPlaceables
{
    public const string PosterName = "Dancer";

    public TourPlaceables(Material shade)
    {
        // Four of the placeables share this one template, so a change to it shows in each of them.
        var statue = StatueTemplate.Create("Statue");
        ByTap = Make("Statue by tap", statue, PlacementStrategy.TapOnPlane);
        CentreOutline = Make("Statue at the centre", statue, PlacementStrategy.CenterScreen);
        CentreOutline.m_SilhouetteType = SilhouetteType.Template;
        CentreOutline.m_Silhouette = StatueTemplate.CreateSilhouette();
        CentreOutline.m_FaceCameraWhenPlaced = true;
        CentreShade = Make("Statue on a shade", statue, PlacementStrategy.CenterScreen);
        CentreShade.m_SilhouetteType = SilhouetteType.Shade;
        CentreShade.m_SilhouetteShadeWidth = 0.6f;
        CentreShade.m_SilhouetteShadeDepth = 0.6f;
        CentreShade.m_SilhouetteMaterial = shade;
        // Needs a template of its own because of the scale: 0.35 of about 1.2 m is roughly 0.42 m.
        OnPoster = Make("Statue on the poster", StatueTemplate.Create("Small statue", 0.35f), PlacementStrategy.ImageTarget);
        OnPoster.m_ReferenceImageName = PosterName;
        OnPoster.m_UpdatePositionToTarget = true;
        Relative = Make("Statue ahead", statue, PlacementStrategy.RelativeTransform);
        Relative.m_LifecycleTrigger = ARLifecycleState.Tracking;
        Relative.m_OrientationType = OrientationType.Ground;
        Relative.m_PositionX = 0.5f;
        Relative.m_PositionZ = 2f;
        // Half a turn, so the statue placed ahead faces back.
        Relative.m_RotationY = 180f;
    }

    public Placeable ByTap { get; }
    public Placeable CentreOutline { get; }
    public Placeable CentreShade { get; }
    public Placeable OnPoster { get; }
    public Placeable Relative { get; }

    /// <summary>
    /// The list is built anew at each read but holds the same Placeable objects, so
    /// PlacementChooser can track pending ones by reference. Position i belongs to number key i +
    /// 1.
    /// </summary>
    public IReadOnlyList<(string Label, Placeable Placeable)> Choices =>
    [
        ("1 Tap on the floor", ByTap),
        ("2 Screen centre", CentreOutline),
        ("3 Centre, shade", CentreShade),
        ("4 On the poster", OnPoster),
        ("5 Ahead of start", Relative),
    ];

    private static Placeable Make(string name, SceneObject template, PlacementStrategy strategy)
    {
        var p = DataAsset.Create<Placeable>(name);
        p.m_Template = template;
        p.m_PlacementStrategy = strategy;
        return p;
    }
}
