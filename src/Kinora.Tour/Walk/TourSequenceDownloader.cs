using Kinora.Content;
using Kinora.Engine;
using Kinora.Volumetric;

namespace Kinora.Tour.Walk;

/// <summary>
/// The loading page's mirror: once the bucket is mirrored, a character whose recording is still not kept (it is not
/// in the bucket, or what came was refused) or whose newer recording did not arrive is named on the page before the
/// tour goes on. A listing that fails while every recording is kept goes on quietly, as an offline visit does.
/// </summary>
public sealed class TourSequenceDownloader : SequenceDownloader
{
    [NotSerialized] public LoadingNotice? m_Notice;

    protected override void LoadNextScene()
    {
        if (Notice() is { } message && m_Notice.IsAlive()) m_Notice!.Show(message);
        else base.LoadNextScene();
    }

    /// <summary>What the page says about the characters' recordings; null when every one is kept and current.</summary>
    public string? Notice()
    {
        var kept = Characters.All.ToLookup(c => KeptRecording(c.Character) is not null);
        var stale = kept[true].Where(c => FailedFiles.Contains(KeptRecording(c.Character)!));
        return LoadingTexts.Join(
            LoadingTexts.Missing(kept[false].Select(c => c.Title).ToList()),
            LoadingTexts.Stale(stale.Select(c => c.Title).ToList()));
    }

    /// <summary>The full path of the character's kept recording, or null when none is kept.</summary>
    private static string? KeptRecording(Kinora.Experience.Volumetric character) =>
        Extensions.PersistentFileFor(Characters.RecordingFile(character)) is { } path && File.Exists(path) ? Path.GetFullPath(path) : null;
}
