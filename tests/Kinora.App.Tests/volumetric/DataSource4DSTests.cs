/*
 * Tests how DataSource4DS.CreateDataSource turns a name, a folder and its flags into an open
 * sequence. The routes are a direct path or URL, a packaged file opened in place, a packaged file
 * copied out of the app archive into the persistent folder, and the object store route. Each test
 * creates an EngineHost first, since AppPaths and the log are read through it, and the exact log
 * lines show which route was taken. PackageInArchive sets up the archive case. A source that was
 * created holds a native handle in FDVUUID, which the test destroys itself.
 */
using System.IO.Compression;
using System.Reflection;
using Kinora.Codec4DS.Format;
using Kinora.Engine;
using Kinora.Volumetric;

namespace Kinora.App.Tests.Volumetric;

public class DataSource4DSTests
{
    [Fact]
    public void The_direct_route_joins_folder_and_name_with_nothing_between()
    {
        using var host = EngineHost.Create();
        // GetDirectoryName gives no trailing separator, so the first call looks for a path like
        // /tmp/dirfigure.4ds and fails; the second adds the slash itself.
        var folder = Path.GetDirectoryName(GeneratedSequence.WriteTemp())!;

        Assert.Null(DataSource4DS.CreateDataSource(0, "figure.4ds", false, folder, 0, -1, OUT_RANGE_MODE.Loop));
        // Two errors are expected in this order: the general one with the location, then the
        // native reason.
        Assert.Equal(
            [new LogLine(LogLevel.Error, "FDV Error: cannot open file at location " + folder + "figure.4ds"),
             new LogLine(LogLevel.Error, $"cannot open {folder}figure.4ds: no file at {folder}figure.4ds")],
            host.LogLines);

        host.LogSink.Clear();
        var source = DataSource4DS.CreateDataSource(0, "figure.4ds", false, folder + "/", 0, -1, OUT_RANGE_MODE.Loop);
        Assert.NotNull(source);
        Assert.Empty(host.LogLines);
        var header = SequenceFiles.Header();
        // The source's properties must match the file's header, with texture encoding 1 read as
        // DXT1.
        Assert.Equal((TextureFormat.DXT1, 16, header.MaxVertices, header.MaxTriangles, 30f),
            (source.TextureFormat, source.TextureSize, source.MaxVertices, source.MaxTriangles, source.FrameRate));
        Bridge4DS.DestroySequence(source.FDVUUID);
    }

    [Fact]
    public void A_url_is_opened_directly_even_when_marked_as_packaged()
    {
        using var host = EngineHost.Create();
        using var server = new RangeHttpServer();
        var url = server.Add("figure.4ds", GeneratedSequence.Bytes());

        // Neither the packaged flag nor the folder may affect a URL; had the folder been put in
        // front, the open would fail.
        var source = DataSource4DS.CreateDataSource(0, url, true, "ignored/", 0, -1, OUT_RANGE_MODE.Loop);
        Assert.NotNull(source);
        Assert.Equal(6, Bridge4DS.GetSequenceNbFrames(source.FDVUUID));
        Assert.Empty(host.LogLines);
        Bridge4DS.DestroySequence(source.FDVUUID);
    }

    [Fact]
    public void A_packaged_file_outside_an_archive_is_opened_in_place()
    {
        using var host = EngineHost.Create();
        // The packaged folder is an ordinary directory here, so the file can be opened where it
        // lies.
        Directory.CreateDirectory(Path.Combine(AppPaths.PackagedDataPath, "seq"));
        File.WriteAllBytes(Path.Combine(AppPaths.PackagedDataPath, "seq", "figure.4ds"), GeneratedSequence.Bytes());

        var source = DataSource4DS.CreateDataSource(0, "figure.4ds", true, "seq/", 0, -1, OUT_RANGE_MODE.Loop);
        Assert.NotNull(source);
        Assert.Equal(["Create Instance", "Instance Created "], host.LogTexts);
        // No copy is made, as only an archive entry needs one.
        Assert.False(File.Exists(Path.Combine(AppPaths.PersistentDataPath, "figure.4ds")));
        Bridge4DS.DestroySequence(source.FDVUUID);
    }

    [Fact]
    public void A_sequence_in_the_app_archive_is_copied_once_and_the_copy_is_kept()
    {
        using var host = EngineHost.Create();
        var (archive, _) = PackageInArchive(host, "assets/seq/figure.4ds", GeneratedSequence.Bytes());
        var persistent = AppPaths.PersistentDataPath + "/figure.4ds";

        var first = DataSource4DS.CreateDataSource(0, "figure.4ds", true, "seq/", 0, -1, OUT_RANGE_MODE.Loop);
        Assert.NotNull(first);
        // The two FDV lines appear only when a copy is made, so their absence further down shows
        // that the existing copy was used.
        Assert.Equal(["FDV: NEW Roopath: " + persistent, "FDV: data copied", "Create Instance", "Instance Created "], host.LogTexts);
        Assert.Equal(GeneratedSequence.Bytes(), File.ReadAllBytes(persistent));
        Bridge4DS.DestroySequence(first.FDVUUID);

        // A changed package does not replace the copy: what opens is still the first sequence.
        File.Delete(archive);
        // The new package differs in frame count, rate and texture size (2, 25 and 8 against 6, 30
        // and 16), so the values checked below tell which sequence was opened.
        _ = PackageInArchive(host, "assets/seq/figure.4ds", EmptySequence(2, 25, 8));
        host.LogSink.Clear();
        var second = DataSource4DS.CreateDataSource(0, "figure.4ds", true, "seq/", 0, -1, OUT_RANGE_MODE.Loop);
        Assert.NotNull(second);
        Assert.Equal(["Create Instance", "Instance Created "], host.LogTexts);
        Assert.Equal((6, 30f, 16), (Bridge4DS.GetSequenceNbFrames(second.FDVUUID), second.FrameRate, second.TextureSize));
        Assert.Equal(GeneratedSequence.Bytes(), File.ReadAllBytes(persistent));
        Bridge4DS.DestroySequence(second.FDVUUID);

        // A missing package is not even read.
        File.Delete(archive);
        host.LogSink.Clear();
        var third = DataSource4DS.CreateDataSource(0, "figure.4ds", true, "seq/", 0, -1, OUT_RANGE_MODE.Loop);
        Assert.NotNull(third);
        Assert.Equal(["Create Instance", "Instance Created "], host.LogTexts);
        Bridge4DS.DestroySequence(third.FDVUUID);
    }

    [Fact]
    public void An_unreadable_package_entry_is_handed_on_under_its_packaged_path_and_fails()
    {
        using var host = EngineHost.Create();
        // The archive is valid but holds another entry, so the archive opens and the lookup of
        // seq/figure.4ds fails.
        var (_, package) = PackageInArchive(host, "assets/other.4ds", [1, 2, 3]);
        var packagedPath = package + "/seq/figure.4ds";

        Assert.Null(DataSource4DS.CreateDataSource(0, "figure.4ds", true, "seq/", 0, -1, OUT_RANGE_MODE.Loop));
        var lines = host.LogLines;
        // The order shows the flow: the failed read logs two errors, then the packaged path is
        // still passed to the open, which fails and logs two more.
        Assert.Equal(new LogLine(LogLevel.Error, "PATH : " + packagedPath), lines[0]);
        Assert.StartsWith("Can't read data in streaming assets: ", lines[1].Text);
        // Only part of this text is checked, because the rest is the reason for the failed read.
        Assert.Contains("seq/figure.4ds", lines[1].Text);
        Assert.Equal(new LogLine(LogLevel.Info, "Create Instance"), lines[2]);
        Assert.Equal(new LogLine(LogLevel.Error, "FDV Error: cannot open 4ds file at location " + packagedPath), lines[3]);
        Assert.Equal(LogLevel.Error, lines[4].Level);
        Assert.Equal(5, lines.Count);
    }

    [Fact]
    public void A_package_name_that_climbs_out_of_the_persistent_folder_is_not_written()
    {
        using var host = EngineHost.Create();
        // The entry really exists under the climbing name, so a missing entry cannot be the cause
        // of the failure; the name itself must be refused.
        _ = PackageInArchive(host, "assets/../escape.4ds", GeneratedSequence.Bytes());

        Assert.Null(DataSource4DS.CreateDataSource(0, "../escape.4ds", true, "", 0, -1, OUT_RANGE_MODE.Loop));
        Assert.Contains("Can't read data in streaming assets: the sequence name leaves the persistent data folder", host.LogTexts);
        // The log line alone would not prove that nothing was written, so the disk is checked too.
        Assert.False(File.Exists(Path.Combine(host.DataFolder, "escape.4ds")));
    }

    [Fact]
    public void A_copy_that_cannot_be_written_is_logged_and_gives_no_source()
    {
        using var host = EngineHost.Create();
        _ = PackageInArchive(host, "assets/sub/figure.4ds", GeneratedSequence.Bytes());
        // A file where the copy's folder should be.
        File.WriteAllBytes(Path.Combine(AppPaths.PersistentDataPath, "sub"), [7]);

        // The name needs a folder sub, but a file has that name, so the folder cannot be made and
        // the copy fails.
        Assert.Null(DataSource4DS.CreateDataSource(0, "sub/figure.4ds", true, "", 0, -1, OUT_RANGE_MODE.Loop));
        Assert.Contains(host.LogLines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Can't read data in streaming assets: "));
        // The file in the way must come through unchanged.
        Assert.Equal([7], File.ReadAllBytes(Path.Combine(AppPaths.PersistentDataPath, "sub")));
    }

    [Fact]
    public void The_object_store_route_opens_from_the_persistent_folder()
    {
        using var host = EngineHost.Create();
        File.WriteAllBytes(Path.Combine(AppPaths.PersistentDataPath, "figure.4ds"), GeneratedSequence.Bytes());

        // The folder argument has no effect on this route; the name is looked up straight in the
        // persistent folder.
        var source = DataSource4DS.CreateDataSource(0, "figure.4ds", false, "ignored/", 0, -1, OUT_RANGE_MODE.Loop, s3: true);
        Assert.NotNull(source);
        Assert.Equal(["S3 Instance Created "], host.LogTexts);
        Bridge4DS.DestroySequence(source.FDVUUID);

        host.LogSink.Clear();
        Assert.Null(DataSource4DS.CreateDataSource(0, "absent.4ds", false, "", 0, -1, OUT_RANGE_MODE.Loop, s3: true));
        // A missing file gives one error here, without the second native line that the direct
        // route adds.
        Assert.Equal([new LogLine(LogLevel.Error, "FDV Error: cannot find data source at location " + AppPaths.PersistentDataPath + "/absent.4ds")], host.LogLines);
    }

    [Fact]
    public void A_sequence_without_counts_gets_the_default_capacities()
    {
        using var host = EngineHost.Create();
        // The full path is passed as the name with an empty folder, since the two are simply
        // joined.
        var path = GeneratedSequence.WriteTemp(EmptySequence(2, 25, 8), "empty.4ds");

        var source = DataSource4DS.CreateDataSource(0, path, false, "", 0, -1, OUT_RANGE_MODE.Loop);
        Assert.NotNull(source);
        // Zero counts in the header become 65535 each, so the buffers sized from them are not
        // empty; texture size and frame rate still come from the file.
        Assert.Equal((65535, 65535, 8, 25f), (source.MaxVertices, source.MaxTriangles, source.TextureSize, source.FrameRate));
        Bridge4DS.DestroySequence(source.FDVUUID);
    }

    /// <summary>
    /// Several codes share one format, such as 4 and 131 for PVRTC_RGB2. Both 0 and 2 give
    /// ETC_RGB4.
    /// </summary>
    [Theory]
    [InlineData(1, TextureFormat.DXT1)]
    [InlineData(100, TextureFormat.DXT1)]
    [InlineData(4, TextureFormat.PVRTC_RGB2)]
    [InlineData(131, TextureFormat.PVRTC_RGB2)]
    [InlineData(6, TextureFormat.PVRTC_RGB4)]
    [InlineData(130, TextureFormat.PVRTC_RGB4)]
    [InlineData(8, TextureFormat.ASTC_RGBA_8x8)]
    [InlineData(164, TextureFormat.ASTC_RGBA_8x8)]
    [InlineData(2, TextureFormat.ETC_RGB4)]
    [InlineData(0, TextureFormat.ETC_RGB4)]
    public void Encoding_codes_map_to_texture_formats(int code, TextureFormat format) => Assert.Equal(format, DataSource4DS.FormatOf(code));

    /// <summary>A sequence of frames without geometry, which leaves its vertex and triangle counts at zero.</summary>
    private static byte[] EmptySequence(int frames, int frameRate, int textureEdge)
    {
        using var stream = new MemoryStream();
        var writer = new SequenceWriter(stream, frames, frameRate, textureEdge);
        // The vertex lists are empty, but the texture still needs its full byte size.
        for (var f = 0; f < frames; f++) writer.WriteFrame(new FrameContent(new MeshData([], [], [], []), new byte[writer.TextureByteSize]));
        // Finish has to come after the last frame and before the bytes are taken from the stream.
        writer.Finish();
        return stream.ToArray();
    }

    /// <summary>
    /// Writes an app archive holding one entry and points the packaged data folder at it, as on a phone. The public
    /// setter turns every value into a local full path, so the "jar:" URL goes into its backing field.
    /// </summary>
    private static (string Archive, string Package) PackageInArchive(EngineHost host, string entryName, byte[] bytes)
    {
        var archive = Path.Combine(host.DataFolder, "app.apk");
        // Create mode fails if the archive exists, so a test that packages twice deletes the first
        // one. The entry closes before the archive, and the archive writes its directory on
        // closing, so the file is complete before its path is published.
        using (var zip = ZipFile.Open(archive, ZipArchiveMode.Create))
        using (var entry = zip.CreateEntry(entryName).Open())
            entry.Write(bytes);
        // The part before the ! names the archive and the part after it the folder inside, which
        // is why entry names begin with assets/.
        var package = "jar:file://" + archive + "!/assets";
        typeof(AppPaths).GetField("_packaged", BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, package);
        // Makes sure that the getter hands back the URL unchanged; otherwise the tests would run
        // without the archive route.
        Assert.Equal(package, AppPaths.PackagedDataPath);
        return (archive, package);
    }
}
