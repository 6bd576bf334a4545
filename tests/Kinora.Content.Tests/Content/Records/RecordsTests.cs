/*
 * Checks how content records are read from JSON and the small helpers around them: date text,
 * distinct filtering, mapping of addresses and names to local files, and percentages. Most tests
 * are a single call with its result compared, and the theories list the edge inputs as data rows.
 * An engine host lives for the length of each test and also collects the log lines that the
 * refusal test reads.
 */
using System.Text.Json;
using Kinora.Engine;

namespace Kinora.Content.Tests.Content;

public sealed class RecordsTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.Create();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Missing_keys_keep_defaults_and_unknown_keys_are_ignored()
    {
        var app = JsonRecords.FromJson<App>("""
            {"id": 7, "bucketname": "cdn.example.test", "unknown": [1, 2],
             "content": {"folder": "bundles/", "versionnumber": 3},
             "projects": [{"name": "Hall", "highlighted": true, "expansionfiles": [{"url": "x/y.dat"}]}]}
            """);

        // Present keys are taken; absent ones leave the field's own default, an empty string, 0 or
        // false, also in nested records. An absent nested record stays null, as the last line
        // shows with an empty document.
        Assert.Equal(7, app.id);
        Assert.Equal("", app.name);
        Assert.Equal("bundles/", app.content!.folder);
        Assert.Equal(0, app.content.app_id);
        var project = Assert.Single(app.projects);
        Assert.True(project.highlighted);
        Assert.False(project.cache);
        Assert.Equal("", project.scene_name);
        Assert.Equal("x/y.dat", Assert.Single(project.expansionfiles).url);
        Assert.Null(JsonRecords.FromJson<App>("{}").content);
    }

    [Fact]
    public void Each_project_record_carries_its_own_picture_texture_that_the_wire_never_sets()
    {
        // The number given for tex has the wrong type for a texture, yet parsing succeeds, because
        // the key is skipped and never converted.
        var app = JsonRecords.FromJson<App>("""{"projects": [{"name": "A", "tex": 5}, {"name": "B"}]}""");
        var (first, second) = (app.projects[0], app.projects[1]);
        var texture = first.tex;

        JsonRecords.Overwrite("""{"tex": {"Width": 64}, "name": "A2"}""", first);

        Assert.Same(texture, first.tex);
        // Still 1 by 1, so the width of 64 in the overwriting document didn't reach the texture,
        // although the name beside it did change.
        Assert.Equal((1, 1), (first.tex.Width, first.tex.Height));
        Assert.NotSame(first.tex, second.tex);
        Assert.Equal("A2", first.name);
        // Fields are included on purpose: the serializer leaves them out by default, and the
        // missing tex would then prove nothing.
        Assert.DoesNotContain("\"tex\"", JsonSerializer.Serialize(first, new JsonSerializerOptions { IncludeFields = true }));
    }

    /// <summary>
    /// Matching is case-sensitive, so ID counts as an unknown key and id keeps its default of 0.
    /// </summary>
    [Fact]
    public void Keys_match_field_names_exactly()
    {
        Assert.Equal(0, JsonRecords.FromJson<App>("""{"ID": 5}""").id);
    }

    /// <summary>
    /// Only keys named in the document are written to the existing object. The list is filled from
    /// the document, while id and bucketname, which it doesn't mention, keep their values.
    /// </summary>
    [Fact]
    public void Overwrite_replaces_named_fields_and_keeps_the_rest()
    {
        var app = JsonRecords.FromJson<App>("""{"id": 7, "name": "Tour", "bucketname": "cdn"}""");

        JsonRecords.Overwrite("""{"projects": [{"name": "A"}, {"name": "B"}], "name": "Tour 2"}""", app);

        Assert.Equal(7, app.id);
        Assert.Equal("cdn", app.bucketname);
        Assert.Equal("Tour 2", app.name);
        Assert.Equal(["A", "B"], app.projects.Select(p => p.name));
    }

    /// <summary>
    /// Covers text that isn't JSON, a string where a number belongs, and 4294967296, which is 2 to
    /// the power 32 and too large for an int.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{"id": "seven"}""")]
    [InlineData("""{"id": 4294967296}""")]
    public void A_document_that_does_not_parse_is_an_error(string json)
    {
        // ThrowsAny also accepts derived types, which matters because the reader throws a subclass
        // of JsonException for broken syntax.
        Assert.ThrowsAny<JsonException>(() => JsonRecords.FromJson<App>(json));
    }

    /// <summary>
    /// 12:00 at +02:00 is 10:00 in UTC, so the first two rows mean the same moment. Unreadable or
    /// empty text gives DateTime.MinValue, the first day of year 1, and doesn't throw.
    /// </summary>
    [Theory]
    [InlineData("2024-05-01T10:00:00.000Z", 2024, 5, 1, 10)]
    [InlineData("2024-05-01 12:00:00+02:00", 2024, 5, 1, 10)]
    [InlineData("not a date", 1, 1, 1, 0)]
    [InlineData("", 1, 1, 1, 0)]
    public void Last_updated_text_is_read_leniently_in_utc_or_as_the_minimum(string text, int y, int m, int d, int h)
    {
        var wrapper = new UriWrapper(new Uri("http://x.test/a"), text);

        Assert.Equal(new DateTime(y, m, d, h, 0, 0), wrapper.last_updated, TimeSpan.Zero);
        Assert.Equal(0, wrapper.byteSize);
    }

    [Fact]
    public void Distinct_by_keeps_the_first_of_each_key_in_order_and_lazily()
    {
        // Records each element as it's drawn, so an empty list after the call shows that nothing
        // is read until the result is enumerated.
        var pulled = new List<int>();
        IEnumerable<int> Source()
        {
            foreach (var i in new[] { 1, 11, 2, 21, 3 }) { pulled.Add(i); yield return i; }
        }

        // Keys are the last digits 1, 1, 2, 1, 3, so 11 and 21 are dropped as repeats of key 1 and
        // 1, 2, 3 remain.
        var distinct = Extensions.DistinctBy(Source(), i => i % 10);

        Assert.Empty(pulled);
        Assert.Equal([1, 2, 3], distinct);
    }

    /// <summary>
    /// Escapes are decoded for the file name, so %20 becomes a space. Uri itself folds the dot
    /// segments, turning a/b/../c into a/c. The host isn't part of the local path.
    /// </summary>
    [Theory]
    [InlineData("http://cdn.test/Android/scene%20one", "Android/scene one")]
    [InlineData("http://cdn.test/a/b/../c", "a/c")]
    public void Local_file_of_a_location_lies_under_the_package_folder(string location, string relative)
    {
        var file = new Uri(location).ToLocalFile();

        Assert.Equal(Path.Combine(AppPaths.PersistentDataPath, Extensions.PackageIdentifier, relative), file!.FullName);
    }

    /// <summary>
    /// An escaped slash survives Uri's folding of dot segments and becomes a separator only on
    /// unescaping, so the check must be made on the decoded path. The other rows hold a null
    /// character and a path that names no file. Refusal means null plus a logged error.
    /// </summary>
    [Theory]
    [InlineData("http://cdn.test/..%2F..%2Fescape.bin")]
    [InlineData("http://cdn.test/%2E%2E%2Foutside")]
    [InlineData("http://cdn.test/a%00b.bin")]
    [InlineData("http://cdn.test/")]
    public void A_location_whose_path_leaves_the_package_folder_is_refused(string location)
    {
        Assert.Null(new Uri(location).ToLocalFile());
        Assert.Contains(_host.LogLines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Refused local path"));
    }

    /// <summary>
    /// A leading slash is read as relative to the persistent folder. media/../../outside goes down
    /// one level and up two, so it ends outside; an empty url names no file.
    /// </summary>
    [Theory]
    [InlineData("media/intro.mp4", true)]
    [InlineData("/media/intro.mp4", true)]
    [InlineData("../../etc/passwd", false)]
    [InlineData("media/../../outside", false)]
    [InlineData("", false)]
    public void Expansion_file_url_must_stay_in_the_persistent_folder(string url, bool allowed)
    {
        var file = new Expansionfile { url = url }.getLocalFile();

        Assert.Equal(allowed, file is not null);
        // The separator is part of the prefix so that a neighbouring folder whose name merely
        // begins the same way doesn't pass.
        if (file is not null) Assert.StartsWith(AppPaths.PersistentDataPath + Path.DirectorySeparatorChar, file.FullName);
    }

    [Theory]
    [InlineData("intro.4ds", true)]
    [InlineData("..", false)]
    [InlineData(".", false)]
    [InlineData("", false)]
    [InlineData("a\\b.4ds", false)]
    [InlineData("250", true)] // a name of this many bytes, with the partial file's suffix the longest a file system takes
    [InlineData("251", false)]
    [InlineData("300", false)]
    public void Listing_file_name_must_name_a_file_in_the_persistent_folder(string name, bool allowed)
    {
        // A row holding a number stands for a name of that length: 250 becomes 246 letters plus
        // the four characters of .4ds, one byte each.
        if (int.TryParse(name, out var length)) name = new string('a', length - 4) + ".4ds";
        Assert.Equal(allowed, Extensions.PersistentFileFor(name) is not null);
    }

    /// <summary>
    /// Fractions are cut, not rounded: 5 of 1000 is 0.5 and gives 0, 999 of 1000 is 99.9 and gives
    /// 99. More done than expected goes past 100, so 2000 of 1000 is 200. 25,165,824 of 1 would be
    /// 2,516,582,400 percent, beyond an int, and gives int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(5UL, 1000L, 0)]
    [InlineData(10UL, 1000L, 1)]
    [InlineData(2000UL, 4000L, 50)]
    [InlineData(1UL, 3L, 33)]
    [InlineData(999UL, 1000L, 99)]
    [InlineData(2000UL, 1000L, 200)]
    [InlineData(25_165_824UL, 1L, int.MaxValue)]
    [InlineData(ulong.MaxValue, 1L, int.MaxValue)]
    public void Percentages_are_floored_from_a_single_precision_ratio_and_not_clipped(ulong done, long total, int expected)
    {
        Assert.Equal(expected, Percentages.Floor(done, total));
    }
}
