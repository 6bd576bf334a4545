using Kinora.Content;
using Kinora.Engine;

namespace Kinora.Experience;

/// <summary>Counts the completed recordings for the running app and moves between the tour's scenes.</summary>
public class Control : Component
{
    [Serialized] public string m_NextSceneName = "";
    [Serialized] public string m_PreviousSceneName = "";

    // One state per running engine: the app runs one engine for its life, so it lives as long as the app.
    private static DiscoveryState State => EngineLocal<DiscoveryState>.Current;

    public static IReadOnlyDictionary<Volumetric, bool> m_FoundState => State.FoundState;

    public static Volumetric m_LastCompletedVolumetric => State.LastCompleted;

    public void SetQuorlin1Finished() => Complete(Volumetric.Quorlin1);
    public void SetQuorlin2Finished() => Complete(Volumetric.Quorlin2);
    public void SetFerrowFinished() => Complete(Volumetric.Ferrow);
    public void SetZemrinFinished() => Complete(Volumetric.Zemrin);

    public static int GetNumFound() => State.FoundState.Values.Count(found => found);

    public void NextScene() => SceneNavigation.Load(m_NextSceneName, TransitionType.Push);

    public void PreviousScene() => SceneNavigation.Load(m_PreviousSceneName, TransitionType.Pop);

    private static void Complete(Volumetric volumetric)
    {
        State.FoundState[volumetric] = true;
        State.LastCompleted = volumetric;
    }
}
