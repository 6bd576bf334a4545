using Kinora.Engine;
using Kinora.Tour.Sample;

namespace Kinora.Tour;

/// <summary>
/// Every scene the tour brings along: its own scenes from the bundle in its packaged data, and the backend's sample,
/// built in code. The projects' scenes come in bundles from the content server.
/// </summary>
public static class TourScenes
{
    /// <summary>Throws <see cref="TourBundleException"/> when the tour's bundle is missing or damaged.</summary>
    public static void Register(EngineCore engine)
    {
        SampleScene.Register(engine.Scenes);
        engine.Bundles.Types = TourBundle.Types;
        TourBundle.Load(engine);
    }
}
