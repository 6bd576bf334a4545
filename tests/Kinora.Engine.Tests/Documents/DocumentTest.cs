using Kinora.Engine;

namespace Kinora.Engine.Tests.Documents;

/// <summary>A hosted test with the tour's shared asset library loaded and a reader over it.</summary>
public abstract class DocumentTest : HostedTest
{
    protected readonly DocumentTypes Types = new(typeof(DocumentTest).Assembly);
    protected readonly DataAssetLibrary Library;
    protected readonly SceneDocumentReader Reader;

    protected DocumentTest()
    {
        Library = new DataAssetLibrary(Types);
        Library.Load(TourDocuments.SharedAssets, "shared.json");
        Reader = new SceneDocumentReader(Types, Library);
    }

    /// <summary>Registers the document as a scene, loads it alone and returns it once loaded.</summary>
    protected Scene Load(string name, string json)
    {
        Host.Engine.Scenes.RegisterDocument(name, json, Reader, name + ".json");
        var op = SceneManager.LoadSceneAsync(name)!;
        Assert.True(Host.StepUntil(() => op.IsDone, 10));
        return SceneManager.GetSceneByName(name)!;
    }
}
