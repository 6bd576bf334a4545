namespace Kinora.Engine.Animation;

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on this object: each layer plays one state's clip,
/// advancing with the frame time times <see cref="Speed"/> (0 freezes it), and writes the clip's curves in the
/// engine's animation step. A layer that plays nothing starts its default state.
/// </summary>
public sealed class Animator : Component, IEvaluatedEachFrame
{
    [Serialized] private AnimatorController? _controller;
    [Serialized] private float _speed = 1f;

    private LayerPlayback[] _layers = [];
    private AnimatorController? _builtFor;
    private bool _stopped;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _layers = [];
            _builtFor = null;
        }
    }

    /// <summary>Multiplies the frame time; 0 holds every layer where it is, while <see cref="Play(string?, int, float)"/> still moves it.</summary>
    public float Speed { get => _speed; set => _speed = value; }

    public bool IsPlaying => !_stopped && IsActiveAndEnabled;

    /// <summary>The name of the state a layer plays, or null.</summary>
    public string? GetCurrentStateName(int layer) => layer >= 0 && layer < Layers.Length ? Layers[layer].State?.Name : null;

    /// <summary>The playing state's time as a share of its clip's length (0 to 1).</summary>
    public float GetNormalizedTime(int layer) => layer >= 0 && layer < Layers.Length ? Layers[layer].NormalizedTime : 0f;

    public void Play(string stateName) => Play(stateName, -1);

    /// <summary>
    /// Plays a state. Without a name: the state the layer plays now (its default state when none).
    /// Layer -1: for a name, the first layer that has the state; without a name, every layer.
    /// <paramref name="normalizedTime"/> is a share of the clip's length; negative infinity keeps the time of
    /// a state already playing and starts any other from its beginning. The pose is written in the next
    /// animation step, also at speed 0.
    /// </summary>
    public void Play(string? stateName, int layer, float normalizedTime = float.NegativeInfinity)
    {
        var layers = Layers;
        if (layer >= layers.Length || layer < -1)
        {
            Log.Warning($"Animator on \"{Name}\" has no layer {layer}.");
            return;
        }
        _stopped = false;
        if (string.IsNullOrEmpty(stateName))
        {
            for (var i = 0; i < layers.Length; i++)
                if (layer == -1 || layer == i) PlayCurrent(layers[i], normalizedTime);
            return;
        }
        for (var i = 0; i < layers.Length; i++)
        {
            if (layer != -1 && layer != i) continue;
            if (layers[i].Layer.Find(stateName) is { } state)
            {
                layers[i].Play(state, normalizedTime, SceneObject);
                return;
            }
        }
        Log.Warning(layer == -1 ? $"Animator on \"{Name}\" has no state \"{stateName}\"." : $"Animator on \"{Name}\" has no state \"{stateName}\" on layer {layer}.");
    }

    /// <summary>Stops every layer: nothing is written until the next Play, which starts the states from their beginning.</summary>
    public void Stop()
    {
        _stopped = true;
        foreach (var layer in Layers) layer.Rewind();
    }

    protected override void OnEnable() => EngineCore.Current.Animators.Add(this);

    protected override void OnDisable() => EngineCore.Current.Animators.Remove(this);

    void IEvaluatedEachFrame.Evaluate(float deltaSeconds)
    {
        if (_stopped) return;
        foreach (var layer in Layers)
        {
            if (layer.State is null)
            {
                if (layer.Layer.Default is not { } state) continue;
                layer.Play(state, float.NegativeInfinity, SceneObject);
            }
            layer.Advance(deltaSeconds * _speed * layer.State!.Speed, SceneObject);
        }
    }

    private void PlayCurrent(LayerPlayback layer, float normalizedTime)
    {
        var state = layer.State ?? layer.Layer.Default;
        if (state is not null) layer.Play(state, normalizedTime, SceneObject);
    }

    private LayerPlayback[] Layers
    {
        get
        {
            if (_builtFor != _controller || (_controller is not null && _layers.Length != _controller.Layers.Count))
            {
                _builtFor = _controller;
                _layers = _controller is null ? [] : _controller.Layers.Select(l => new LayerPlayback(l)).ToArray();
            }
            return _layers;
        }
    }
}
