using System.Numerics;
using Kinora.Engine;
using Kinora.Engine.UI;
using Kinora.Volumetric;

namespace Kinora.Tour;

/// <summary>
/// The timeline mode: waits for the scene's figure (it may be placed only once the floor is found) and hands it
/// a <see cref="FigureTimeline"/> in place of its own loop-point restarts, with a status line under the tour's own.
/// </summary>
public sealed class FigureTimelineMode : Component
{
    private const float LookEvery = 0.25f;

    public Text? m_Status;
    private float _nextLook;

    public FigureTimeline? Figure { get; private set; }

    protected override void Awake()
    {
        var canvas = UiFactory.CreateCanvas("Timeline HUD");
        var band = UiFactory.CreateImage(canvas.Transform, "Timeline Band", new Color(0f, 0f, 0f, 0.55f));
        // Just under the tour's own status lines.
        band.RectTransform.SetAnchors(new Vector2(0, 1), Vector2.One, new Vector2(0, -95), new Vector2(0, -65));
        m_Status = UiFactory.CreateText(band.Transform, "Timeline", "Timeline: waiting for the figure", 14);
        m_Status.Color = Color.White;
        m_Status.Alignment = TextAnchor.MiddleLeft;
        UiFactory.Stretch(m_Status.RectTransform, new Vector2(8, 4), new Vector2(-8, -4));
    }

    protected override void Update()
    {
        if (Figure.IsAlive() || Time.TimeSinceStart < _nextLook) return;
        _nextLook = Time.TimeSinceStart + LookEvery;
        var figure = SceneObject.FindFirst<Plugin4DS>();
        if (figure is null) return;
        // The timeline says where the figure plays; a controller restarting it at its loop point would fight it.
        if (figure.GetComponent<FourDSController>() is { } controller) controller.Enabled = false;
        Figure = figure.GetComponent<FigureTimeline>() ?? figure.SceneObject.AddComponent<FigureTimeline>();
        Figure.m_Status = m_Status;
        Log.Info($"Timeline mode: playing \"{figure.Name}\" from a timeline");
    }
}
