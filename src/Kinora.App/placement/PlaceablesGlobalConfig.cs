/*
 * Holds settings and references only, with no logic of its own; the event channels are optional
 * and may be null, so check before raising one.
 */
using Kinora.Engine;
using Kinora.Shared;

namespace Kinora.Placement;

/// <summary>Switches and event channels of the placement toolkit, read by the lifecycle manager.</summary>
public class PlaceablesGlobalConfig : DataAsset
{
    public const string k_ConfigObjectName = "com.veltranemedia.veltraneplaceablestoolkit";

    public bool m_UseARKitCoachingOverlay;
    public bool m_UseOcclusion;
    public bool m_DestroyPointCloudWhenTracking;
    /// <summary>
    /// Of the five switches, a new asset starts with just this one and m_AndroidMockInfinite on.
    /// </summary>
    public bool m_DestroyPointCloudWhenPlanesFound = true;
    public bool m_AndroidMockInfinite = true;
    public GameEvent? m_OnTrackingFoundEvent;
    public GameEvent? m_OnTrackingLostEvent;
    public GameEvent? m_OnPlanesFoundEvent;
    public GameEvent? m_OnPlanesLostEvent;
    public GameEvent? m_CoachingFailed;
}
