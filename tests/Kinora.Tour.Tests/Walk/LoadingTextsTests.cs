/*
 * Compares whole strings, so wording, punctuation and spacing are all part of what these tests
 * hold fixed.
 */
using Kinora.Tour.Walk;

namespace Kinora.Tour.Tests.Walk;

public sealed class LoadingTextsTests
{
    /// <summary>
    /// One, two and three titles cover each joint: "and" stands only before the last, with no comma
    /// in front of it.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Zemrin" }, "None was kept of Zemrin, who cannot appear.")]
    [InlineData(new[] { "Ferrow", "Zemrin" }, "None was kept of Ferrow and Zemrin, who cannot appear.")]
    [InlineData(new[] { "Quorlin", "Ferrow", "Zemrin" }, "None was kept of Quorlin, Ferrow and Zemrin, who cannot appear.")]
    public void Characters_are_named_as_a_list_is_read(string[] titles, string said) =>
        Assert.Equal(said, LoadingTexts.NotKept(titles));

    [Fact]
    public void Only_the_sentences_that_apply_are_said()
    {
        Assert.Null(LoadingTexts.Join(LoadingTexts.Missing([]), LoadingTexts.Stale([]), LoadingTexts.NotKept([])));
        // One title takes "recording", two take "recordings"; the second literal's leading space
        // is the separator expected from Join.
        Assert.Equal("The recording of Zemrin could not be fetched. The tour goes on with the others."
            + " The newer recordings of Quorlin and Ferrow could not be fetched, so the ones kept from an earlier visit play.",
            LoadingTexts.Join(LoadingTexts.Missing(["Zemrin"]), LoadingTexts.Stale(["Quorlin", "Ferrow"])));
    }
}
