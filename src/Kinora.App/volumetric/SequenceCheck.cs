namespace Kinora.Volumetric;

/// <summary>Whether a file is a sequence the codec library can open: its header and frame index read whole.</summary>
public static class SequenceCheck
{
    /// <summary>Why the file at <paramref name="path"/> is no playable sequence, or null when it is one.</summary>
    public static string? Problem(string path)
    {
        var error = "";
        var source = new DataSource4DS(0, path, 0, -1, OUT_RANGE_MODE.Loop, out var opened, ref error);
        if (!opened) return "not a playable sequence: " + error.Trim();
        Bridge4DS.DestroySequence(source.FDVUUID);
        return null;
    }
}
