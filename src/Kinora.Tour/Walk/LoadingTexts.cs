namespace Kinora.Tour.Walk;

/// <summary>What the loading page says about recordings that are not as the bucket holds them.</summary>
public static class LoadingTexts
{
    public const string Unchecked = "The recordings could not be checked with the object store, so the tour uses the copies kept from an earlier visit.";

    /// <summary>After <see cref="Unchecked"/>: characters of whom no copy was kept, so that they cannot appear.</summary>
    public static string? NotKept(IReadOnlyList<string> titles) =>
        titles.Count == 0 ? null : $"None was kept of {Names(titles)}, who cannot appear.";

    /// <summary>Characters with no recording kept at all: they cannot appear.</summary>
    public static string? Missing(IReadOnlyList<string> titles) => titles.Count switch
    {
        0 => null,
        1 => $"The recording of {titles[0]} could not be fetched. The tour goes on with the others.",
        _ => $"The recordings of {Names(titles)} could not be fetched. The tour goes on with the ones it has.",
    };

    /// <summary>Characters whose newer recording did not arrive: the copy from an earlier visit plays instead.</summary>
    public static string? Stale(IReadOnlyList<string> titles) => titles.Count switch
    {
        0 => null,
        1 => $"The newer recording of {titles[0]} could not be fetched, so the one kept from an earlier visit plays.",
        _ => $"The newer recordings of {Names(titles)} could not be fetched, so the ones kept from an earlier visit play.",
    };

    /// <summary>The sentences that apply, in one notice; null when none does.</summary>
    public static string? Join(params string?[] sentences) =>
        sentences.Any(s => s is not null) ? string.Join(" ", sentences.Where(s => s is not null)) : null;

    private static string Names(IReadOnlyList<string> titles) =>
        titles.Count == 1 ? titles[0] : $"{string.Join(", ", titles.Take(titles.Count - 1))} and {titles[^1]}";
}
