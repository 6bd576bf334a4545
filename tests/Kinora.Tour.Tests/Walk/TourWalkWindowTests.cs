using System.Numerics;
using Kinora.Content;
using Kinora.Engine;
using Kinora.Engine.UI;
using Kinora.Experience;
using Kinora.Tour.Walk;
using Kinora.Volumetric;
using Kinora.XR;

namespace Kinora.Tour.Tests.Walk;

/// <summary>
/// The whole tour in a real window, driven by real X pointer input, against the content server and the object store
/// as processes of their own: it starts online, mirrors the recordings, and the visitor opens each character from the
/// menu, places it by a tap on the floor, watches its recording through, takes and shares a picture, and after the
/// fourth is offered the finish. Then, with both services gone, the tour starts again from what it kept.
/// </summary>
public sealed class TourWalkWindowTests : IClassFixture<TourServices>, IDisposable
{
    private const int Width = TourDriver.Width, Height = TourDriver.Height;

    private static readonly (string Row, string Scene, Vector3 Top)[] Walk =
    [
        ("Quorlin", "Quorlin1", new(0.1f, 0.62f, 0.6f)),
        ("Quorlin's twin", "Quorlin2", new(0.86f, 0.28f, 0.16f)),
        ("Ferrow", "Ferrow", new(0.3f, 0.55f, 0.22f)),
        ("Zemrin", "Zemrin", new(0.5f, 0.24f, 0.66f)),
    ];

    private readonly TourServices _services;
    private readonly string _data = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "kinora-walk-" + Guid.NewGuid().ToString("N"))).FullName;
    private readonly TourDriver _tour;

    public TourWalkWindowTests(TourServices services)
    {
        _services = services;
        _tour = new TourDriver(services, _data, fixedStep: 1f / 60f);
    }

    public void Dispose()
    {
        _tour.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_visitor_walks_all_four_characters_to_the_finish_and_a_second_start_goes_offline()
    {
        _tour.Boot();
        _tour.FramesUntil(() => SceneController.m_CurrentScene == LoadingScene.SceneName, "the loading page did not open");
        _tour.FramesUntil(() => Mirroring() || _tour.Menu(Walk[0].Row), "the loading page showed no progress");
        if (Mirroring()) Keep("loading");
        _tour.FramesUntil(() => _tour.Menu(Walk[0].Row), "the menu did not open after the recordings were mirrored");
        foreach (var (_, scene, _) in Walk)
            Assert.True(File.Exists(Path.Combine(AppPaths.PersistentDataPath, scene + ".4ds")), scene + " was not mirrored");

        for (var i = 0; i < Walk.Length; i++)
        {
            var (row, scene, top) = Walk[i];
            _tour.FramesUntil(() => _tour.Menu(row), "the menu did not come back");
            if (i == 0) Keep("menu");
            _tour.ClickAt(Width / 2, 195 + i * 122);
            var player = PlaceCharacter(scene, film: i == 0 && ShotFolder is not null);
            if (i == 0) PhotographAndShare(top);

            _tour.FramesUntil(() => SceneController.m_CurrentScene == ProgressScene.SceneName && TourDriver.Shown(ProgressScene.SceneName), $"{scene}'s recording did not complete");
            Assert.Equal(i + 1, Control.GetNumFound());
            var next = SceneObject.Find("scanButton");
            var finish = SceneObject.Find("finishedButton");
            if (i < Walk.Length - 1)
            {
                Assert.True(next is not null && finish is null, "the way on should be the next character");
                if (i == 0) Keep("progress-one");
                _tour.ClickAt(Width / 2, (int)(0.66f * Height));
            }
            else Assert.True(next is null && finish is not null, "after the fourth the finish should show instead");
        }
        Assert.Contains(_tour.Host.LogTexts, t => t == "Zemrin completed: 4 of 4 found");
        Keep("progress-finish");
        _tour.ClickAt(Width / 2, (int)(0.66f * Height));
        _tour.FramesUntil(() => SceneController.m_CurrentScene == ProgressScene.Finished && TourDriver.Shown(ProgressScene.Finished), "the finish did not open the finished page");
        Keep("finished");

        _tour.Shutdown();
        _services.Stop();
        _tour.Boot();
        _tour.FramesUntil(() => _tour.Menu(Walk[2].Row), "the offline start did not reach the menu");
        _tour.ClickAt(Width / 2, 195 + 2 * 122);
        PlaceCharacter(Walk[2].Scene);
        _tour.FramesUntil(() => SceneController.m_CurrentScene == ProgressScene.SceneName, "offline, Ferrow's recording did not complete");
    }

    private Plugin4DS PlaceCharacter(string scene, bool film = false)
    {
        _tour.FramesUntil(() => TourDriver.Shown(scene) && TourDriver.Lifecycle is not null, scene + " did not open");
        if (film)
        {
            _tour.Pump(20);
            Keep("scanning");
        }
        _tour.LookDown();
        _tour.FramesUntil(() => _tour.FloorFound, scene + ": no floor was found");
        _tour.Pump(10);
        // Filmed, the character stands further off and the phone is raised to it, so that all of it shows.
        if (film) Film(TimeSpan.FromSeconds(0.3));
        if (film) _tour.ClickAt(Width / 2, 140);
        else _tour.ClickAt(200, 560);
        _tour.FramesUntil(() => TourDriver.Player is { IsInitialized: true }, scene + " was not placed by the tap");
        if (film)
        {
            var body = _tour.Device.Body;
            _tour.Device.FollowPath(new DevicePath().At(0, body.Position, body.YawDegrees, body.PitchDegrees).At(0.4, body.Position, body.YawDegrees, 5));
            // The path runs on the frames' time, which filming slows: film until the phone is up.
            while (body.PitchDegrees > 5.5f) Film(TimeSpan.FromSeconds(0.2));
            Film(TimeSpan.FromSeconds(1));
            Keep("playing");
        }
        return TourDriver.Player!;
    }

    private void PhotographAndShare(Vector3 top)
    {
        _tour.Pump(20);
        _tour.ClickAt(Width - 76, Height - 132);
        _tour.FramesUntil(() => SceneObject.Find("Preview") is not null, "the photo's preview did not open");
        Keep("photo-preview");
        _tour.ClickAt(Width / 2 - 85, Height - 96);
        _tour.FramesUntil(() => SceneObject.FindFirst<SharePanel>() is not null, "share did not open the share sheet");
        Keep("share");
        var shared = Path.Combine(AppPaths.PersistentDataPath, ScreenShotController.FILE_NAME);
        Assert.True(File.Exists(shared));
        _tour.ClickAt(Width / 2, Height / 2 - 40);
        _tour.FramesUntil(() => Directory.Exists(_tour.PicturesFolder) && Directory.GetFiles(_tour.PicturesFolder, "*.png").Length == 1, "the picture was not saved");

        var picture = new Texture2D(1, 1);
        Assert.True(ImageConversion.LoadImage(picture, File.ReadAllBytes(Directory.GetFiles(_tour.PicturesFolder, "*.png")[0])), "the saved picture is not a PNG");
        Assert.Equal((Width, Height), (picture.Width, picture.Height));
        // The character's clothing shows in the picture: pixels close to the colour of its top.
        var wanted = Vector3.Normalize(top);
        var hits = picture.GetPixels32().Count(p => p.R + p.G + p.B > 60 && Vector3.Dot(Vector3.Normalize(new Vector3(p.R, p.G, p.B)), wanted) > 0.995f);
        Assert.True(hits > 200, $"the picture shows too little of the character ({hits} pixels of its colour)");

        _tour.ClickAt(Width / 2, Height / 2 + 50);
        _tour.FramesUntil(() => SceneObject.FindFirst<SharePanel>() is null, "the share sheet did not close");
        _tour.ClickAt(Width / 2 + 85, Height - 96);
        _tour.FramesUntil(() => SceneObject.Find("Preview") is null, "the preview did not close");
    }

    /// <summary>The loading page shows how far the mirroring has come.</summary>
    private static bool Mirroring() =>
        SceneController.m_CurrentScene == LoadingScene.SceneName && TourDriver.Shown(LoadingScene.SceneName) && SceneObject.Find("Percent")?.GetComponent<Text>() is { Value.Length: > 0 };

    private static string? ShotFolder => Environment.GetEnvironmentVariable("KINORA_SCREENSHOTS") is { Length: > 0 } folder ? folder : null;

    /// <summary>Saves the next frame when KINORA_SCREENSHOTS names a folder (how the tour's pictures in docs/ are made).</summary>
    private void Keep(string name)
    {
        if (ShotFolder is not { } folder) return;
        var capture = EndOfFrameCapture.Arm();
        _tour.Window.Frame(1f / 60f);
        File.WriteAllBytes(Path.Combine(folder, name + ".png"), ImageConversion.EncodeToPNG(capture.Shot ?? throw new InvalidOperationException("no capture was taken")));
    }

    /// <summary>
    /// When pictures are kept: runs the window for a while and keeps a frame every tenth of a second (by the clock,
    /// as the recording plays), numbered on from the last, for the animated capture.
    /// </summary>
    private void Film(TimeSpan length)
    {
        if (ShotFolder is not { } folder) return;
        var film = Directory.CreateDirectory(Path.Combine(folder, "placement")).FullName;
        var (end, next) = (DateTime.UtcNow + length, DateTime.UtcNow);
        while (DateTime.UtcNow < end)
        {
            if (DateTime.UtcNow < next)
            {
                _tour.Window.Frame(1f / 60f);
                Thread.Sleep(2);
                continue;
            }
            next += TimeSpan.FromSeconds(0.1);
            Keep(Path.Combine("placement", $"{Directory.GetFiles(film, "*.png").Length:D3}"));
        }
    }
}
