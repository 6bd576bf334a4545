/*
 * Takes a timeline written as scene JSON through the whole path: read, write, read again, register
 * as a scene, load and play. It shows that references between assets, track and bound object
 * survive, and that the player's serialized fields take effect.
 */
using Kinora.Engine.Tests.Documents;
using Kinora.Engine.Timeline;

namespace Kinora.Engine.Tests.Timeline;

public sealed class TimelineDocumentTests : DocumentTest
{
    /// <summary>
    /// The binding refers to "stage" before that object appears, so references must resolve
    /// regardless of order.
    /// </summary>
    private const string Show = """
        {
          "assets": [
            { "id": "intro", "type": "JournalClip", "fields": { "Label": "intro" } },
            { "id": "track", "type": "StageTrack", "fields": {
                "Clips": [ { "DisplayName": "intro", "Start": 0.5, "Duration": 1, "Asset": { "ref": "intro" } } ] } },
            { "id": "show", "type": "TimelineAsset", "fields": { "Tracks": [ { "ref": "track" } ] } }
          ],
          "objects": [
            { "name": "Director", "components": [ { "type": "TimelinePlayer", "fields": {
                "_timeline": { "ref": "show" }, "_wrapMode": "Loop", "_initialTime": 0.25, "_playOnAwake": false,
                "_bindings": [ { "Track": { "ref": "track" }, "Target": { "ref": "stage" } } ] } } ] },
            { "id": "stage", "name": "Stage", "components": [ { "type": "Stage" } ] }
          ]
        }
        """;

    [Fact]
    public void A_timeline_in_a_scene_document_binds_its_track_plays_and_writes_back_the_same()
    {
        var written = SceneDocumentWriter.Write(Reader.Read(Show, "show.json"), Types, Library);
        // Compares the writer's output with itself after another reading, not with the
        // hand-written text, whose layout may differ.
        Assert.Equal(written, SceneDocumentWriter.Write(Reader.Read(written, "written.json"), Types, Library));

        Host.Engine.Scenes.RegisterDocument("Show", written, Reader);
        var op = SceneManager.LoadSceneAsync("Show")!;
        Assert.True(Host.StepUntil(() => op.IsDone, 10));
        var player = SceneObject.FindFirst<TimelinePlayer>()!;
        var journal = new List<string>();
        ((JournalClip)player.Timeline!.Tracks[0].Clips[0].Asset!).Journal = journal;
        // With _playOnAwake false, frames pass without a journal entry until Play is called.
        Host.StepFrames(2, 0.25f);
        Assert.Empty(journal);

        player.Play();
        Host.StepFrames(2, 0.25f);

        // The clip starts at 0.5 and lasts 1, so the duration is 1.5. Play begins at _initialTime
        // 0.25, before the clip; the second frame is at 0.5, the clip's local time 0.
        Assert.Equal((TimelineWrapMode.Loop, 1.5), (player.WrapMode, player.Duration));
        Assert.Equal(["intro start 0", "intro frame 0 Stage (Stage)"], journal);
    }
}
