using Kinora.Engine;

namespace Kinora.Tour;

public static class Program
{
    public static int Main(string[] args)
    {
        Log.AddSink(new ConsoleLogSink());
        var engine = new EngineCore();
        Log.Info($"Kinora engine started with scene '{engine.Scenes.ActiveScene.Name}'.");
        for (var i = 0; i < 3; i++) engine.Step(1f / 60f);
        Log.Info($"Stepped {engine.Time.FrameCount} frames.");
        engine.Shutdown();
        return 0;
    }
}
