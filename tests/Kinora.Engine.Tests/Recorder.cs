/*
 * Turns engine callbacks into lines such as "r.Update@3" in a single list, so a test can compare
 * the order of calls across several components.
 */
using Kinora.Engine;

namespace Kinora.Engine.Tests;

/// <summary>A component that writes each moment it sees into a shared journal.</summary>
public sealed class Recorder : Component
{
    /// <summary>
    /// Static, so it outlives each test's engine: entries stay until something clears the list.
    /// </summary>
    public static readonly List<string> Journal = new();
    public string Label = "r";

    protected override void Awake() => Journal.Add($"{Label}.Awake");
    protected override void OnEnable() => Journal.Add($"{Label}.OnEnable");
    protected override void Start() => Journal.Add($"{Label}.Start");
    protected override void Update() => Journal.Add($"{Label}.Update@{Time.FrameCount}");
    protected override void LateUpdate() => Journal.Add($"{Label}.LateUpdate@{Time.FrameCount}");
    protected override void OnDisable() => Journal.Add($"{Label}.OnDisable");
    protected override void OnDestroy() => Journal.Add($"{Label}.OnDestroy");
}
