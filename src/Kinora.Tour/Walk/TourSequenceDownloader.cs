using Kinora.Content;
using Kinora.Engine;
using Kinora.Volumetric;

namespace Kinora.Tour.Walk;

/// <summary>
/// The loading page's mirror: once the bucket is mirrored, a character whose recording is still not kept (it is not
/// in the bucket, or what came was refused) is named on the page before the tour goes on. A listing that fails while
/// every recording is kept goes on quietly, as an offline visit does.
/// </summary>
public sealed class TourSequenceDownloader : SequenceDownloader
{
    [NotSerialized] public LoadingNotice? m_Notice;

    protected override void LoadNextScene()
    {
        if (MissingMessage() is { } message && m_Notice.IsAlive()) m_Notice!.Show(message);
        else base.LoadNextScene();
    }

    /// <summary>What the page says about the characters without a kept recording; null when every one has its file.</summary>
    public static string? MissingMessage()
    {
        var missing = Characters.All
            .Where(c => Extensions.PersistentFileFor(Characters.RecordingFile(c.Character)) is not { } path || !File.Exists(path))
            .Select(c => c.Title).ToList();
        return missing.Count switch
        {
            0 => null,
            1 => $"The recording of {missing[0]} could not be fetched. The tour goes on with the others.",
            _ => $"The recordings of {string.Join(", ", missing[..^1])} and {missing[^1]} could not be fetched. The tour goes on with the ones it has.",
        };
    }
}
