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
}
