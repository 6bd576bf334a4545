/*
 * Checks where a Project looks for its dataset, videos and picture, and how the application
 * identifier becomes a folder name. The tests call these methods directly and step no frames, so
 * none of them waits for an answer from the rig's address. Where the result depends on the
 * configuration, the rig is enabled first and the static ApiManager is asked afterwards.
 */
using Kinora.Content.Tests.Fixtures;
using Kinora.Engine;

namespace Kinora.Content.Tests.Content.Startup;

public sealed class ProjectLocationsTests : IDisposable
{
    private readonly ContentRig _rig = new("http://127.0.0.1:9/api");

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Joins by hand because a last part of "" then leaves a trailing separator, which Path.Combine
    /// would drop.
    /// </summary>
    private static string Persistent(params string[] parts) => string.Join(Path.DirectorySeparatorChar, [AppPaths.PersistentDataPath, .. parts]);

    [Fact]
    public void Dataset_and_video_locations_lie_under_the_data_folder_with_lower_cased_names()
    {
        var project = new Project { database = "Gallery.db", template_name = "Gallery", scene_name = "Hall" };
        // The database name keeps its capital; only the template and scene names below are
        // lower-cased.
        Assert.Equal(Persistent("Gallery.db"), project.getDatasetLocation());
        Assert.Equal(Persistent("gallery", "hall", "video", ""), project.getVideoLocation());
    }

    [Theory]
    [InlineData("", null, false)]
    [InlineData("missing.png", null, false)]
    [InlineData("broken.png", "not a picture", false)]
    [InlineData("../../outside.png", "png", false)]
    [InlineData("good.png", "png", true)]
    public void The_picture_is_read_from_the_applications_folder_and_nothing_else_is(string imageUrl, string? content, bool found)
    {
        _rig.Enable();
        var folder = Path.Combine(AppPaths.PersistentDataPath, ApiManager.getBundleAsBase());
        Directory.CreateDirectory(folder);
        // Rows without content write no file, so they cover an empty name and a missing picture.
        if (content is not null && imageUrl.Length > 0)
        {
            // Unequal sides, so that a swapped width and height would show.
            var picture = new Texture2D(3, 5);
            picture.Fill(new Color32(10, 200, 30, 255));
            var bytes = content == "png" ? ImageConversion.EncodeToPNG(picture) : System.Text.Encoding.UTF8.GetBytes(content);
            // For the "../../" row a valid picture really is written outside the folder, so a null
            // result comes from the refused path and not from a missing file.
            File.WriteAllBytes(Path.GetFullPath(Path.Combine(folder, imageUrl)), bytes);
        }

        var texture = new Project { name = "P", image_url = imageUrl }.getTexture();
        Assert.Equal(found, texture is not null);
        if (found) Assert.Equal((3, 5), (texture!.Width, texture.Height));
        if (imageUrl.StartsWith("..", StringComparison.Ordinal))
            Assert.Contains(_rig.Host.LogTexts, t => t.StartsWith("Refused picture", StringComparison.Ordinal));
    }

    [Fact]
    public void The_application_identifier_goes_into_base64_as_ascii_with_question_marks_for_the_rest()
    {
        _rig.Config.m_ApplicationIdentifier = "app-ü";
        _rig.Enable();
        // The ü lies outside ASCII and turns into a single question mark, giving five bytes and
        // the text YXBwLT8=.
        Assert.Equal(Convert.ToBase64String("app-?"u8.ToArray()), ApiManager.getBundleAsBase());
    }
}
