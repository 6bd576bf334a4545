using System.Numerics;
using Kinora.Engine;
using Kinora.Engine.UI;

namespace Kinora.Volumetric;

/// <summary>
/// A horizontal bar for a player: a marker at the current frame, a segment for the frames the codec library has
/// decoded ahead and one for the data it has read ahead, each wrapping round to the bar's start when it runs
/// past the end. A click on the bar seeks to the frame under it. The marker and segments are children of the
/// bar anchored at its left edge, so their x positions count from there.
/// </summary>
public class LoadingBar4DS : Component, IPointerClickHandler
{
    public Plugin4DS? _plugin4DS;
    public RectTransform? _currentFrame;
    public RectTransform? _meshBuffer;
    public RectTransform? _chunkBuffer;

    public RectTransform? background;
    private float _unit = 1;
    private RectTransform? mbDuplicate;
    private RectTransform? cbDuplicate;

    /// <summary>Bar width per frame; 0 while the player has no frames to show.</summary>
    public float Unit => _unit;

    protected override void Start()
    {
        background = GetComponent<RectTransform>();
        MeasureUnit();
    }

    private void MeasureUnit()
    {
        if (_plugin4DS is null || background is null)
        {
            _unit = 0;
            return;
        }
        var frames = _plugin4DS.ActiveNbOfFrames;
        if (frames <= 0) frames = _plugin4DS.SequenceNbOfFrames;
        // A player not open yet has no frames: measure again once it has.
        _unit = frames > 0 ? background.Size.X / frames : 0;
        if (_currentFrame is not null) SetWidth(_currentFrame, 2 * _unit);
    }

    protected override void Update()
    {
        if (!_plugin4DS.IsAlive() || background is null) return;
        if (_unit == 0) MeasureUnit();
        var barWidth = background.Size.X;
        var f = _plugin4DS!.CurrentFrame - _plugin4DS.FirstActiveFrame;
        if (_currentFrame is not null) SetX(_currentFrame, _unit * f);

        var decodedEnd = _unit * (f + 1);
        if (_meshBuffer is not null)
            decodedEnd += Place(_meshBuffer, decodedEnd, _unit * _plugin4DS.MeshBufferSize, barWidth, ref mbDuplicate);
        if (_chunkBuffer is not null)
            Place(_chunkBuffer, decodedEnd, _unit * _plugin4DS.ChunkBufferSize * 0.5f, barWidth, ref cbDuplicate);
    }

    /// <summary>
    /// Puts a segment at <paramref name="x"/>; what runs past the bar's end goes into a wrap piece at its start,
    /// cloned from the segment when it is first needed. Returns the width the segment keeps.
    /// </summary>
    private float Place(RectTransform segment, float x, float width, float barWidth, ref RectTransform? wrap)
    {
        SetX(segment, x);
        var overflow = x + width - barWidth;
        if (overflow > 0)
        {
            width -= overflow;
            wrap ??= Instantiate(segment.SceneObject, background!.Transform).GetComponent<RectTransform>()!;
            SetWidth(wrap, overflow);
            SetX(wrap, 0);
        }
        else if (wrap is not null)
        {
            Destroy(wrap.SceneObject);
            wrap = null;
        }
        SetWidth(segment, width);
        return width;
    }

    public void OnPointerClick(PointerEventData pointer) => onClick();

    /// <summary>Seeks to the frame under the touch, or under the mouse pointer when no single touch is down.</summary>
    public void onClick()
    {
        if (_unit == 0 || !_plugin4DS.IsAlive() || background is null) return;
        var x = Input.TouchCount == 1 ? Input.GetTouch(0).Position.X : Input.MousePosition.X;
        // From the bar's own left edge, in the bar's units.
        var rect = background.ScreenRect;
        var local = (x - rect.X) * background.Size.X / Math.Max(rect.Width, 1e-6f);
        _plugin4DS!.GotoFrame((int)(local / _unit));
    }

    private static void SetX(RectTransform rect, float x) => rect.AnchoredPosition = new Vector2(x, rect.AnchoredPosition.Y);

    private static void SetWidth(RectTransform rect, float width) => rect.SizeDelta = new Vector2(width, rect.SizeDelta.Y);
}
