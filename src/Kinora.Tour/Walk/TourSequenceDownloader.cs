using Kinora.Content;
using Kinora.Engine;
using Kinora.Volumetric;

namespace Kinora.Tour.Walk;

/// <summary>
/// The loading page's mirror: once the bucket is mirrored, a character whose recording is still not kept (it is not
/// in the bucket, or what came was refused) or whose newer recording did not arrive is named on the page before the
/// tour goes on. A listing that fails is said too, with the kept copies in use, unless the tour started offline:
/// then no store was expected to answer, and the page stays quiet about it.
/// </summary>
public sealed class TourSequenceDownloader : SequenceDownloader
{
    [NotSerialized] public LoadingNotice? m_Notice;
    public bool m_StartedOffline;

    protected override void LoadNextScene()
    {
        if (Notice() is { } message && m_Notice.IsAlive()) m_Notice!.Show(message);
        else base.LoadNextScene();
    }

    /// <summary>What the page says about the characters' recordings; null when every one is kept and current.</summary>
    public string? Notice()
    {
        var kept = Characters.All.ToLookup(c => KeptRecording(c.Character) is not null);
        var missing = kept[false].Select(c => c.Title).ToList();
        var stale = kept[true].Where(c => FailedFiles.Contains(KeptRecording(c.Character)!)).Select(c => c.Title).ToList();
        return ListingFromEarlierVisit && !m_StartedOffline
            ? LoadingTexts.Join(LoadingTexts.Unchecked, LoadingTexts.NotKept(missing), LoadingTexts.Stale(stale))
            : LoadingTexts.Join(LoadingTexts.Missing(missing), LoadingTexts.Stale(stale));
    }

    /// <summary>The full path of the character's kept recording, or null when none is kept.</summary>
    private static string? KeptRecording(Kinora.Experience.Volumetric character) =>
        Extensions.PersistentFileFor(Characters.RecordingFile(character)) is { } path && File.Exists(path) ? Path.GetFullPath(path) : null;
}
