/*
 * Plays generated 4DS sequences through a Plugin4DS player in a PlayerRig and checks what reaches
 * the mesh filter, collider and material. A test typically writes a sequence to a temp path,
 * configures the player in the rig's callback, then steps the host until a condition holds. The
 * rig gathers the player's events in NewModels, LastFrames and NotFound, and the assertions read
 * those lists. Where frame contents matter, ShownFrame copies an upload as it is announced, and
 * the copy is compared with Expected, indexed by frame number.
 */
using System.Numerics;
using Kinora.Engine;
using Kinora.Volumetric;

namespace Kinora.App.Tests.Volumetric;

public class Plugin4DSTests
{
    /// <summary>
    /// Decoded once for the class and shared by its tests, so nothing may write to it. The index is
    /// the frame number the player reports.
    /// </summary>
    private static readonly IReadOnlyList<(Kinora.Codec4DS.Format.MeshData Mesh, byte[] Texture)> Expected = SequenceFiles.DecodedFrames();

    /// <summary>
    /// Compares only the last two uploads, so it has to be polled while stepping: 0 2 5 0 is a wrap
    /// because 0 &lt; 5, but once a further 1 has arrived the same list no longer counts. A single
    /// upload or a repeated frame is no wrap.
    /// </summary>
    private static bool Wrapped(List<int> frames) => frames.Count > 1 && frames[^1] < frames[^2];

    [Fact]
    public void Frames_arrive_in_order_into_two_meshes_and_textures_used_in_turn_holding_what_the_library_wrote()
    {
        // Half speed gives the polling more time per frame. The order check below still accepts
        // skipped frames.
        using var rig = new PlayerRig(GeneratedSequence.WriteTemp(), p => p.SpeedRatio = 0.5f);
        var shown = ShownFrame.Record(rig);

        Assert.True(rig.StepUntil(() => Wrapped(rig.NewModels)), $"frames: {string.Join(' ', rig.NewModels)}");

        // Drops the upload that wrapped, leaving the first pass: 0 1 2 3 4 5 0 becomes 0 1 2 3 4
        // 5.
        var beforeWrap = rig.NewModels[..^1];
        Assert.Equal(0, beforeWrap[0]);
        Assert.True(beforeWrap.Zip(beforeWrap.Skip(1)).All(p => p.First < p.Second), string.Join(' ', rig.NewModels));
        foreach (var frame in shown) frame.AssertHolds(Expected[frame.Frame]);
        for (var i = 0; i + 1 < shown.Count; i++)
        {
            // Neighbouring uploads must not share a mesh or texture, or the one on screen would be
            // overwritten while the next is filled. Together with the counts of two below, this
            // proves strict alternation.
            Assert.NotSame(shown[i].Mesh, shown[i + 1].Mesh);
            Assert.NotSame(shown[i].Texture, shown[i + 1].Texture);
            // The collider takes the mesh once the upload has been announced.
            Assert.Same(shown[i].Mesh, shown[i + 1].ColliderMesh);
        }
        // Read after the step has finished, so the collider has caught up with the last upload
        // too.
        Assert.Same(rig.Filter.SharedMesh, rig.Collider.SharedMesh);
        Assert.Equal(2, shown.Select(s => s.Mesh).Distinct().Count());
        Assert.Equal(2, shown.Select(s => s.Texture).Distinct().Count());
        Assert.All(shown, s => Assert.Equal(IndexFormat.UInt16, s.Mesh.IndexFormat));
        // Bounds made once around the figure's space, not measured per frame.
        Assert.All(shown, s => Assert.Equal(new Vector3(4), s.Mesh.Bounds.Extents));
        Assert.True(rig.Player.IsPlaying);
    }

    [Theory]
    [InlineData(65535, IndexFormat.UInt16)]
    [InlineData(65536, IndexFormat.UInt32)]
    [InlineData(70000, IndexFormat.UInt32)]
    public void Meshes_take_32_bit_indices_only_past_the_16_bit_vertex_limit(int declaredVertices, IndexFormat expected)
    {
        // Only the declared vertex maximum changes and the frame records stay as generated. The
        // mesh is therefore sized by the header, while its contents can still be compared with
        // Expected.
        var bytes = Bridge4DSPlaybackTests.PatchHeader(GeneratedSequence.Bytes(), 16, declaredVertices);
        using var rig = new PlayerRig(GeneratedSequence.WriteTemp(bytes));

        Assert.True(rig.StepUntil(() => rig.NewModels.Count > 0));

        var mesh = rig.Filter.SharedMesh!;
        // The count decides, not the highest index: 65536 vertices end at index 65535, which 16
        // bits could hold, yet 32-bit indices are expected.
        Assert.Equal(expected, mesh.IndexFormat);
        Assert.Equal(declaredVertices, mesh.VertexCount);
        ShownFrame.Take(rig).AssertHolds(Expected[rig.Player.CurrentFrame]);
    }

    /// <summary>
    /// Paths come from functions, so a file is written when its test case runs and not when the
    /// table is built.
    /// </summary>
    public static TheoryData<string, Func<string>> Unopenable => new()
    {
        { "missing", () => Path.Combine(GeneratedSequence.TempFolder(), "missing.4ds") },
        { "corrupt", () => GeneratedSequence.WriteTemp(GeneratedSequence.Bytes()[..100]) },
        { "wrong format", () => GeneratedSequence.WriteTemp("OBJ 1 2 3 not a sequence"u8.ToArray()) },
    };

    [Theory]
    [MemberData(nameof(Unopenable))]
    public void A_sequence_that_cannot_be_opened_raises_OnModelNotFound_and_never_plays(string what, Func<string> path)
    {
        // Called once and kept, because the log line must name the very path the player was given.
        var file = path();
        using var rig = new PlayerRig(file);
        rig.Host.StepFrames(3);

        // At least one event is required, so a repeated attempt to open the file does not fail the
        // test.
        Assert.True(rig.NotFound >= 1, what);
        Assert.Contains(new LogLine(LogLevel.Error, "FDV Error: cannot open file at location " + file), rig.Host.LogLines);
        Assert.False(rig.Player.IsInitialized);
        Assert.False(rig.Player.IsPlaying);
        Assert.Null(rig.Filter.SharedMesh);
        Assert.Equal(0, rig.Host.Engine.RunningTaskCount);
    }

    [Fact]
    public void A_network_source_plays_from_its_url_and_a_broken_player_beside_it_stops_nothing()
    {
        using var server = new RangeHttpServer();
        var url = server.Add("figure.4ds", GeneratedSequence.Bytes());
        using var rig = new PlayerRig(url, p => p.SourceType = SOURCE_TYPE.Network);
        // The neighbour lives in the same host as the rig's player, so an error escaping from its
        // failed opening could disturb the network playback.
        var broken = new SceneObject("Broken");
        broken.AddComponent<MeshFilter>();
        var brokenPlayer = broken.AddComponent<Plugin4DS>();
        brokenPlayer.SequenceName = Path.Combine(GeneratedSequence.TempFolder(), "missing.4ds");

        Assert.True(rig.StepUntil(() => Wrapped(rig.NewModels)), $"frames: {string.Join(' ', rig.NewModels)}");

        Assert.False(brokenPlayer.IsInitialized);
        Assert.Equal(0, rig.NotFound);
        // Ordering the first pass must change nothing. Unlike the strict check for a local file,
        // this lets equal neighbours through.
        Assert.Equal(rig.NewModels[..^1].Order(), rig.NewModels[..^1]);
        Assert.DoesNotContain(rig.Host.LogLines, l => l.Text.Contains(" failed"));
    }

    [Fact]
    public void A_network_source_without_a_url_logs_why_and_stays_closed_without_the_event()
    {
        using var rig = new PlayerRig(GeneratedSequence.WriteTemp(), p => p.SourceType = SOURCE_TYPE.Network);
        rig.Host.StepFrames(3);

        Assert.Contains(new LogLine(LogLevel.Error, "Plugin 4DS: Source Type is Network but URL does not start with http://"), rig.Host.LogLines);
        Assert.Equal(0, rig.NotFound);
        Assert.False(rig.Player.IsInitialized);
    }

    [Theory]
    [InlineData(OUT_RANGE_MODE.Loop, true, 1, 3)]
    [InlineData(OUT_RANGE_MODE.Loop, false, 1, 3)]
    [InlineData(OUT_RANGE_MODE.Stop, true, 1, 3)]
    [InlineData(OUT_RANGE_MODE.Stop, false, 1, 3)]
    [InlineData(OUT_RANGE_MODE.Hide, true, 1, 3)]
    [InlineData(OUT_RANGE_MODE.Reverse, true, 2, 4)]
    public void OnLastFrame_comes_with_the_last_active_frame_or_a_wrap_and_stops_playback_without_Loop(OUT_RANGE_MODE mode, bool loop, int first, int last)
    {
        // Autoplay is off so that nothing is uploaded before the range and mode below are in
        // place.
        using var rig = new PlayerRig(GeneratedSequence.WriteTemp(), p =>
        {
            p.AutoPlay = false;
            p.SpeedRatio = 0.5f;
        });
        rig.Player.Close();
        rig.Player.OutRangeMode = mode;
        rig.Player.Loop = loop;
        rig.Player.FirstActiveFrame = first;
        rig.Player.LastActiveFrame = last;
        // The range must be set while the player is closed and kept with resetRange false, since a
        // reset would put other limits in place of first and last.
        rig.Player.Initialize(resetRange: false);
        var shown = ShownFrame.Record(rig);
        rig.Player.Play(true);

        Assert.True(rig.StepUntil(() => rig.LastFrames.Count > 0), $"frames: {string.Join(' ', rig.NewModels)}");
        // At half of 30 frames per second the three-frame range takes 0.2 s, so 0.4 s leaves room
        // for the second end that Loop asserts. The other modes run on long enough to show what
        // follows the end.
        rig.StepFor(mode == OUT_RANGE_MODE.Loop ? 0.4 : 0.25);

        // Each upload at the range's last frame, or below the one before it, announced the end.
        var ends = rig.NewModels.Where((f, i) => f == last || (i > 0 && f < rig.NewModels[i - 1])).ToList();
        // A falling frame number counts as an end, so in Reverse the uploads 2 3 4 3 2 give the
        // ends 4 3 2. Only as many announcements as there are ends are compared, which leaves
        // later ones unchecked.
        Assert.Equal(ends.Take(ends.Count), rig.LastFrames.Take(ends.Count));
        Assert.Equal(last, rig.LastFrames[0] == last ? last : rig.NewModels[rig.NewModels.IndexOf(rig.LastFrames[0]) - 1]);
        Assert.Equal(loop, rig.Player.IsPlaying);
        switch (mode)
        {
            // Has to stand before the next case, which also matches Loop and would demand a single
            // end.
            case OUT_RANGE_MODE.Loop when loop:
                Assert.True(rig.LastFrames.Count >= 2, $"frames: {string.Join(' ', rig.NewModels)}");
                break;
            case OUT_RANGE_MODE.Stop or OUT_RANGE_MODE.Loop:
                // Stopped by the player, or held on the last frame by the library: nothing new comes after it.
                Assert.Equal(last, rig.NewModels[^1]);
                Assert.Equal([last], rig.LastFrames);
                break;
            case OUT_RANGE_MODE.Hide:
                // One empty frame past the range: a mesh without indices, and no end announced for it.
                Assert.Equal(last + 1, rig.NewModels[^1]);
                // The empty frame is neither the last of the range nor below its predecessor: with
                // a range of 1 to 3 it is 4 after 3.
                Assert.Equal([last], rig.LastFrames);
                Assert.Empty(shown[^1].Mesh.Triangles.ToArray());
                break;
            case OUT_RANGE_MODE.Reverse:
                // One step down by exactly one, such as 4 to 3, tells reversing from a jump back
                // to the first frame.
                Assert.Contains(rig.NewModels.Zip(rig.NewModels.Skip(1)), p => p.Second == p.First - 1);
                break;
        }
        Assert.All(rig.NewModels, f => Assert.InRange(f, first, mode == OUT_RANGE_MODE.Hide ? last + 1 : last));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_seek_shows_its_frame_on_the_next_frame_paused_or_playing(bool playing)
    {
        using var rig = new PlayerRig(GeneratedSequence.WriteTemp(), p => p.AutoPlay = playing);
        var shown = ShownFrame.Record(rig);
        // Waits for a first upload so that the seek interrupts running playback and not its start.
        if (playing) Assert.True(rig.StepUntil(() => rig.NewModels.Count > 0));

        rig.Player.GotoFrame(4);
        // The frame number changes at once, before any step. The picture follows with the next
        // one.
        Assert.Equal(4, rig.Player.CurrentFrame);
        rig.Host.Step();

        Assert.Equal(4, shown[^1].Frame);
        shown[^1].AssertHolds(Expected[4]);
        Assert.Equal(playing, rig.Player.IsPlaying);
        if (playing)
        {
            Assert.True(rig.StepUntil(() => rig.NewModels[^1] != 4), "playback goes on after the seek");
        }
        else
        {
            var count = rig.NewModels.Count;
            // Long enough for nine frames at 30 per second, so a player that had started by itself
            // would have uploaded something.
            rig.StepFor(0.3);
            Assert.Equal(count, rig.NewModels.Count);
            Assert.Equal(4, rig.Player.CurrentFrame);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Closing_or_destroying_releases_the_sequence_buffers_meshes_and_textures(bool destroy)
    {
        using var rig = new PlayerRig(GeneratedSequence.WriteTemp());
        var shown = ShownFrame.Record(rig);
        // Both meshes must have been shown, or the check that they are destroyed would cover only
        // one of the pair.
        Assert.True(rig.StepUntil(() => shown.Select(s => s.Mesh).Distinct().Count() == 2));
        // Taken before closing because DataSource is null afterwards. The bridge is asked about
        // this handle later and must answer with 0 frames.
        var handle = rig.Player.DataSource!.FDVUUID;
        var pinnedWhileOpen = PinnedObjects();

        if (destroy) Component.Destroy(rig.Player);
        else rig.Player.Close();
        rig.Host.StepFrames(2);

        Assert.False(rig.Player.IsInitialized);
        Assert.False(rig.Player.IsPlaying);
        Assert.Null(rig.Player.DataSource);
        Assert.Equal(0, Bridge4DS.GetSequenceNbFrames(handle));
        Assert.All(shown, s => Assert.True(s.Mesh.IsDestroyed && s.Texture!.IsDestroyed));
        Assert.Null(rig.Renderer.Mesh);
        Assert.Equal(0, rig.Host.Engine.RunningTaskCount);
        // The count covers the whole process, so a minimum drop is asserted instead of an exact
        // number.
        Assert.True(pinnedWhileOpen - PinnedObjects() >= 5, $"pinned objects {pinnedWhileOpen} while open, {PinnedObjects()} after");
    }

    private static long PinnedObjects()
    {
        // The memory info describes the latest collection, so one is forced first. Without it the
        // count could date from before the buffers were pinned or released.
        GC.Collect();
        return GC.GetGCMemoryInfo(GCKind.Any).PinnedObjectsCount;
    }

    [Fact]
    public void A_frame_larger_than_the_buffers_is_refused_and_the_last_good_frame_stays()
    {
        var largest = Expected.Max(f => f.Mesh.VertexCount);
        // Several frames may share the largest vertex count, and each of them has to be refused.
        var refused = Enumerable.Range(0, Expected.Count).Where(f => Expected[f].Mesh.VertexCount == largest).ToList();
        // One vertex fewer than the largest frame needs, so the refused frames miss by as little
        // as possible and a frame at the new limit still fits.
        var bytes = Bridge4DSPlaybackTests.PatchHeader(GeneratedSequence.Bytes(), 16, largest - 1);
        using var rig = new PlayerRig(GeneratedSequence.WriteTemp(bytes), p => p.SpeedRatio = 0.5f);
        var shown = ShownFrame.Record(rig);

        Assert.True(rig.StepUntil(() => Wrapped(rig.NewModels)), $"frames: {string.Join(' ', rig.NewModels)}");

        Assert.Empty(rig.NewModels.Intersect(refused));
        foreach (var frame in shown) frame.AssertHolds(Expected[frame.Frame]);
        // Refusing a frame is not reported as an error, and playback has gone on to the wrap.
        Assert.DoesNotContain(rig.Host.LogLines, l => l.Level == LogLevel.Error);
    }

    public static TheoryData<string, string> MaterialSlots => new()
    {
        { "Lit", "_BaseMap" },
        { "Lit/ColorMap", "_BaseColorMap" },
        { "Unlit/ColorMap", "_UnlitColorMap" },
        { "both", "_BaseMap" },
    };

    [Theory]
    [MemberData(nameof(MaterialSlots))]
    public void The_frame_texture_goes_into_the_first_slot_the_material_has(string shaderName, string slot)
    {
        // The made-up shader declares _BaseColorMap first, yet _BaseMap is expected: the player's
        // order of preference decides, not the shader's.
        var shader = Shader.Find(shaderName) ?? new Shader("both", true, "_BaseColorMap", "_BaseMap");
        using var rig = new PlayerRig(GeneratedSequence.WriteTemp(), p => p.AutoPlay = false, shader);
        var shared = rig.Renderer.SharedMaterial!;

        rig.Player.GotoFrame(2);
        rig.Host.Step();

        var texture = shared.GetTexture(slot);
        Assert.NotNull(texture);
        Assert.Same(shared, rig.Renderer.SharedMaterial);
        // Just one slot may be filled. The material is also the shared one, written in place
        // without a copy.
        Assert.All(shader.TextureProperties.Where(p => p != slot), p => Assert.Null(shared.GetTexture(p)));
    }

    [Fact]
    public void A_material_without_those_slots_gets_the_texture_on_its_own_copy()
    {
        using var rig = new PlayerRig(GeneratedSequence.WriteTemp(), p => p.AutoPlay = false, Shader.Standard);
        var shared = rig.Renderer.SharedMaterial!;

        rig.Player.GotoFrame(2);
        rig.Host.Step();

        // The renderer now has a material of its own, so others using the shared one do not
        // receive the figure's texture.
        Assert.NotSame(shared, rig.Renderer.SharedMaterial);
        Assert.Null(shared.MainTexture);
        Assert.IsType<Texture2D>(rig.Renderer.SharedMaterial!.MainTexture);
    }

    [Fact]
    public void The_speed_ratio_reaches_the_library_when_the_sequence_opens()
    {
        // At speed 0 the library's clock stands still on the first frame.
        using var rig = new PlayerRig(GeneratedSequence.WriteTemp(), p => p.SpeedRatio = 0);
        rig.StepFor(0.4);
        Assert.Equal([0], rig.NewModels);

        // Changing the ratio on an open player does not reach the library, so the clock still
        // stands on frame 0. Closing and initializing again is what passes it on.
        rig.Player.SpeedRatio = 1;
        rig.StepFor(0.3);
        Assert.Equal([0], rig.NewModels);

        rig.Player.Close();
        rig.Player.Initialize();
        rig.Player.Play(true);
        // One of these uploads dates from before the reopening, so more than three means at least
        // three new ones.
        Assert.True(rig.StepUntil(() => rig.NewModels.Count > 3), $"frames: {string.Join(' ', rig.NewModels)}");
    }

    [Fact]
    public void Play_twice_runs_one_poll_task_and_a_pause_while_paused_only_clears_the_flag()
    {
        using var rig = new PlayerRig(GeneratedSequence.WriteTemp(), p => p.AutoPlay = false);
        // A baseline, as the host may have tasks of its own. Only the difference belongs to the
        // player.
        var idle = rig.Host.Engine.RunningTaskCount;

        rig.Player.Play(true);
        rig.Player.Play(true);
        rig.Host.Step();
        Assert.Equal(idle + 1, rig.Host.Engine.RunningTaskCount);

        rig.Player.Play(false);
        // Sets the flag without starting a poll task, so the next pause has nothing to stop and
        // must still clear it.
        rig.Player.IsPlaying = true;
        rig.Player.Play(false);
        rig.Host.Step();
        Assert.False(rig.Player.IsPlaying);
        Assert.Equal(idle, rig.Host.Engine.RunningTaskCount);
    }
}
