/*
 * Checks that clips, events and an animator controller described in a scene document survive a
 * write and still drive a scene. One JSON text is read, written, read again and written again, and
 * the figure that plays comes from the written text, so a value lost in writing shows up as a
 * wrong pose or event.
 */
using Kinora.Engine.Animation;
using Kinora.Engine.Tests.Documents;

namespace Kinora.Engine.Tests.Animation;

public sealed class AnimationDocumentTests : DocumentTest
{
    /// <summary>
    /// DefaultState names the second state, so starting in Wave shows the field was read and the
    /// first state was not simply taken.
    /// </summary>
    private const string Figure = """
        {
          "assets": [
            { "id": "wave", "type": "AnimationClip", "fields": {
                "Loop": true, "_length": 1,
                "Curves": [ { "Path": "Arm", "Property": "rotation.z",
                              "Keys": [ { "Time": 0, "Value": 0 }, { "Time": 0.5, "Value": 40, "Interpolation": "Stepped" }, { "Time": 1, "Value": 0 } ] } ],
                "Events": [ { "Time": 0.5, "FunctionName": "Raise", "ObjectReferenceParameter": { "ref": "door" } } ] } },
            { "id": "door", "type": "Cue" },
            { "id": "moves", "type": "AnimatorController", "fields": {
                "Layers": [ { "Name": "Base", "DefaultState": "Wave", "States": [ { "Name": "Rest" }, { "Name": "Wave", "Clip": { "ref": "wave" }, "Speed": 2 } ] } ] } }
          ],
          "objects": [
            { "name": "Figure", "components": [ { "type": "Glow" }, { "type": "Animator", "fields": { "_controller": { "ref": "moves" }, "_speed": 0.5 } } ],
              "children": [ { "name": "Arm" } ] }
          ]
        }
        """;

    [Fact]
    public void Clips_and_animators_in_a_scene_document_play_and_write_back_the_same()
    {
        var template = Reader.Read(Figure, "figure.json")[0];
        var written = SceneDocumentWriter.Write([template], Types, Library);
        Assert.Equal(written, SceneDocumentWriter.Write(Reader.Read(written, "written.json"), Types, Library));

        var figure = SceneObject.Instantiate(Reader.Read(written, "written.json")[0]);
        // Speed 0.5 on the animator, 2 on the state: clip time runs with the frames.
        Host.StepFrames(5, 0.125f);

        Assert.Equal("Wave", figure.GetComponent<Animator>()!.GetCurrentStateName(0));
        // Five frames of 0.125 s at speed 0.5 × 2 put the clip at 0.625, past the stepped key at
        // 0.5, which holds 40; linear keys would already be falling towards 0.
        Assert.Equal(40f, figure.Transform.GetChild(0).LocalEulerAngles.Z, 3);
        Assert.Equal(["Raise door"], figure.GetComponent<Glow>()!.Heard);
    }
}
