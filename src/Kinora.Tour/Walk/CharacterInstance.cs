using Kinora.Engine;
using Kinora.Volumetric;
using Character = Kinora.Experience.Volumetric;

namespace Kinora.Tour.Walk;

/// <summary>On each placed character: tells its stage when it stands, when its recording is missing, and when it has played through once.</summary>
public sealed class CharacterInstance : Component
{
    public Character m_Character;

    [NotSerialized] private CharacterStage? _stage;
    [NotSerialized] private Plugin4DS? _player;
    [NotSerialized] private bool _reported;
    [NotSerialized] private bool _completed;

    protected override void Start()
    {
        _stage = SceneObject.FindFirst<CharacterStage>();
        _player = GetComponent<Plugin4DS>();
        if (_player is not null) _player.OnModelNotFound += Missing;
        GetComponent<FourDSController>()?.LoopPointReached.AddListener(Complete);
        // The player opens its recording as it wakes and starts, before this hears of it: a failure is seen here.
        if (_player is { IsInitialized: false }) Missing();
    }

    protected override void Update()
    {
        if (_reported || _player is not { IsInitialized: true } || !_stage.IsAlive()) return;
        _reported = true;
        _stage!.Placed(_player);
    }

    protected override void OnDestroy()
    {
        if (_player is not null) _player.OnModelNotFound -= Missing;
    }

    private void Missing()
    {
        Log.Error($"The recording of {m_Character} cannot be played");
        var title = Characters.TitleOf(m_Character);
        if (_stage.IsAlive()) _stage!.Say($"The recording of {title} is missing or damaged, so {title} cannot appear.");
    }

    private void Complete()
    {
        if (_completed || !_stage.IsAlive()) return;
        _completed = true;
        _stage!.Completed();
    }
}
