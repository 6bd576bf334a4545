using Kinora.Engine;

namespace Kinora.Volumetric;

/// <summary>
/// Watches the player beside it: reports once when the end of the sequence comes near and once when it has
/// looped, then holds the last frame or starts over, and fires timed actions as playback passes their times.
/// </summary>
public class FourDSController : Component
{
    // Timed actions count frames at this rate whatever the sequence's own.
    private const float ActionFramesPerSecond = 30;
    // The almost-report comes this many frames before the end.
    private const int AlmostFrames = 5;

    public Plugin4DS? m_Plugin4DS;
    public Material? m_DefaultMat;
    public SecondsAction[] m_ActionsOnSeconds = [];
    public bool m_Loop;
    public CallbackList LoopPointAlmostReached = new();
    public CallbackList LoopPointReached = new();

    /// <summary>Set whenever a timed action fires; never cleared.</summary>
    public bool triggered;

    private List<SecondsAction> m_Triggered = [];
    private int m_LastActiveFrame;
    private bool m_LoopPointAlmostReported;
    private bool m_LoopPointReported;

    protected override void Start()
    {
        m_Triggered = [];
        m_Plugin4DS = GetComponent<Plugin4DS>();
        if (m_DefaultMat is not null && GetComponent<MeshRenderer>() is { } renderer) renderer.SharedMaterial = m_DefaultMat;
        m_LastActiveFrame = 0;
        if (m_Plugin4DS is not null) m_Plugin4DS.PreviewFrame = m_Plugin4DS.SequenceNbOfFrames;
    }

    protected override void Update()
    {
        var player = m_Plugin4DS;
        if (!player.IsAlive() || !player!.IsPlaying) return;
        var n = player.SequenceNbOfFrames;

        if (player.CurrentFrame > n - AlmostFrames && !m_LoopPointAlmostReported)
        {
            Log.Warning(string.Format("Looppoint almost reached: {0} / {1}", player.CurrentFrame, m_LastActiveFrame));
            m_LoopPointAlmostReported = true;
            LoopPointAlmostReached.Invoke();
        }

        var cur = player.CurrentFrame;
        if ((cur < m_LastActiveFrame || cur == n) && !m_LoopPointReported)
        {
            Log.Warning(string.Format("Looppoint reached: {0} / {1}", cur, m_LastActiveFrame));
            m_LoopPointReported = true;
            LoopPointReached.Invoke();
            player.Play(false);
            player.GotoFrame(n - 1);
            if (m_Loop) Reset();
        }

        for (var i = 0; i < m_ActionsOnSeconds.Length; i++)
        {
            var action = m_ActionsOnSeconds[i];
            if (!(action.seconds * ActionFramesPerSecond < player.CurrentFrame) || m_Triggered.Contains(action)) continue;
            m_Triggered.Add(action);
            action.triggerOnSeconds?.Invoke();
            triggered = true;
        }

        m_LastActiveFrame = player.CurrentFrame;
    }

    /// <summary>Starts over from frame 0 with fresh reports and timed actions.</summary>
    public void Reset()
    {
        Log.Warning("Reset");
        m_Triggered.Clear();
        m_Plugin4DS?.GotoFrame(0);
        m_LastActiveFrame = 0;
        m_LoopPointAlmostReported = false;
        m_LoopPointReported = false;
        m_Plugin4DS?.Play(true);
    }

    /// <summary>Forgets which timed actions have fired.</summary>
    public void Clear() => m_Triggered.Clear();

    /// <summary>Lets play and pause controls drive the player; the slider lists get nothing.</summary>
    public void PropagateEvents(CallbackList onPlay, CallbackList onPause, CallbackList onSliderShow, CallbackList onSliderHide)
    {
        onPlay.AddListener(() => m_Plugin4DS?.Play(true));
        onPause.AddListener(() => m_Plugin4DS?.Play(false));
    }
}
