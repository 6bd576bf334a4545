/*
 * Follows an animation event from an authored scene document to a listener's response. The
 * document holds a looping clip of one second whose event at 0.5 calls RaiseEvent with a channel.
 * The manager that takes the call sits on the same object as the Animator, and a second object
 * listens to the channel. The test loads the scene, notes the time of each response and compares
 * those times with the passes of the clip.
 */
using Kinora.Engine;
using Kinora.Shared;

namespace Kinora.App.Tests.Experience;

public class AnimationEventManagerTests
{
    [Fact]
    public void An_event_on_an_authored_clip_raises_its_channel_through_the_manager_once_per_pass()
    {
        using var host = EngineHost.Create();
        var types = new DocumentTypes(typeof(GameEvent).Assembly);
        var reader = new SceneDocumentReader(types, new DataAssetLibrary(types));
        // The clip's event and the listener both refer to the id "waved", and the test works only
        // if they get the same channel.
        host.Engine.Scenes.RegisterDocument("Wave", """
            {
              "assets": [
                { "id": "waved", "type": "GameEvent" },
                { "id": "wave", "type": "AnimationClip", "fields": { "Loop": true, "_length": 1,
                    "Events": [ { "Time": 0.5, "FunctionName": "RaiseEvent", "ObjectReferenceParameter": { "ref": "waved" } } ] } },
                { "id": "moves", "type": "AnimatorController", "fields": { "Layers": [ { "States": [ { "Name": "Wave", "Clip": { "ref": "wave" } } ] } ] } }
              ],
              "objects": [
                { "name": "Figure", "components": [ { "type": "AnimationEventManager" }, { "type": "Animator", "fields": { "_controller": { "ref": "moves" } } } ] },
                { "name": "Listener", "components": [ { "type": "GameEventListener", "fields": { "Event": { "ref": "waved" } } } ] }
              ]
            }
            """, reader);
        var op = SceneManager.LoadSceneAsync("Wave")!;
        Assert.True(host.StepUntil(() => op.IsDone, 10));
        var raisedAt = new List<double>();
        SceneObject.FindFirst<GameEventListener>()!.Response.AddListener(() => raisedAt.Add(Math.Round(host.Engine.Time.TimeSinceStartExact, 3)));
        var start = host.Engine.Time.TimeSinceStartExact;

        // 16 frames of 0.125 make 2 seconds, so two passes. The event falls on the fourth frame of
        // each pass, at start + 0.5 and start + 1.5.
        host.StepFrames(16, 0.125f);

        Assert.Equal([Math.Round(start + 0.5, 3), Math.Round(start + 1.5, 3)], raisedAt);
        Assert.DoesNotContain(host.LogLines, l => l.Level == LogLevel.Error);
    }
}
