/*
 * Drives the tour through repeated rounds of its characters for a set time and prints how memory
 * and frame cost behave. Run boots the tour and walks each character from menu to progress page,
 * and its waits also take the memory samples, so no separate timer or thread is involved. Measure
 * turns the process and collector figures into one sample, and Report summarises the samples and
 * the frames the tour recorded. The report comes before the forced collections at the end, and
 * shutdown comes last.
 */
using System.Diagnostics;
using Kinora.Content;
using Kinora.Tour.Tests.Walk;
using Kinora.Tour.Walk;
using Kinora.Volumetric.Bench;

namespace Kinora.Tour.Bench;

/// <summary>
/// The tour cycling through its four characters (menu, place, play through, progress, back to the menu, next) for a
/// while, with the process's memory sampled each minute and after each cycle (with the window's GPU copies), every
/// frame's cost kept, and at the end what grew by mapping.
/// </summary>
public static class Soak
{
    /// <summary>Managed: the heap's bytes in use now (garbage not yet collected included) and after the last collection.
    /// Committed: what the collector holds from the system, in use or not; the resident set beyond it is native memory.</summary>
    public sealed record Sample(TimeSpan At, int Cycles, long ManagedBytes, long ManagedAfterGc, long Committed, long ResidentBytes);

    /// <summary>
    /// Any wait that fails names its step through the message passed to it, with the scene where
    /// one is known.
    /// </summary>
    public static void Run(TourVisitor tour, TimeSpan length)
    {
        var samples = new List<Sample>();
        var cycles = 0;
        // Stays null when the length is zero or less, as no round runs then, and the growth
        // listing is skipped.
        Dictionary<string, long>? mapsAfterFirstCycle = null;
        tour.Boot();
        var nextSample = TimeSpan.Zero;
        void SampleWhenDue()
        {
            // The first check samples at once, since the due time starts at zero.
            if (tour.Clock.Elapsed < nextSample) return;
            samples.Add(Measure(tour.Clock.Elapsed, cycles));
            var last = samples[^1];
            Console.WriteLine($"  {last.At.TotalMinutes,5:F1} min  cycle {last.Cycles,3}  managed {Mib(last.ManagedBytes),6:F1} MiB (after last GC {Mib(last.ManagedAfterGc),6:F1})  committed {Mib(last.Committed),6:F1}  resident {Mib(last.ResidentBytes),6:F1} MiB  (resident beyond committed {Mib(last.ResidentBytes - last.Committed),6:F1})");
            // Counted from the previous due time, not from now, so a late sample does not push the
            // later ones back.
            nextSample += TimeSpan.FromMinutes(1);
        }
        // Sampling rides on the condition, so it happens whenever the wait evaluates it, whichever
        // step the visit has reached.
        TimeSpan Until(Func<bool> condition, string what) => tour.FramesUntil(() => { SampleWhenDue(); return condition(); }, what);

        while (tour.Clock.Elapsed < length)
        {
            // The limit is tested only between characters, so a visit already begun is finished
            // and the run can overshoot the length.
            for (var i = 0; i < TourVisitor.Characters.Length && tour.Clock.Elapsed < length; i++)
            {
                var (row, scene) = TourVisitor.Characters[i];
                Until(() => tour.Menu(row), "the menu did not come back");
                // Rows lie 122 pixels apart from 195, so the third row (i = 2) is clicked at y =
                // 439. The order of Characters must match the menu.
                tour.ClickAt(TourVisitor.Width / 2, 195 + i * 122);
                Until(() => TourVisitor.Shown(scene) && TourVisitor.Lifecycle is not null, scene + " did not open");
                tour.LookDown();
                Until(() => tour.FloorFound, scene + ": no floor was found");
                tour.TapFloor();
                Until(() => TourVisitor.Player is { IsInitialized: true }, scene + " was not placed by the tap");
                // Both the controller's current scene and the shown one must be the progress page
                // before its button is clicked.
                Until(() => SceneController.m_CurrentScene == ProgressScene.SceneName && TourVisitor.Shown(ProgressScene.SceneName), scene + "'s recording did not complete");
                tour.LeaveProgress();
            }
            cycles++;
            // Only the first round fills this, so what was loaded during that round counts as
            // baseline and not as growth.
            mapsAfterFirstCycle ??= MemoryMap.ResidentByMapping();
            Console.WriteLine($"  cycle {cycles,3}  resident {Mib(MemoryMap.Status("VmRSS")),6:F1} MiB  (anonymous {Mib(MemoryMap.Status("RssAnon")),6:F1})  GPU copies: {tour.Window.LiveGpuResources}");
        }
        // A closing sample gives Report at least one to read, even when no wait ever took one.
        samples.Add(Measure(tour.Clock.Elapsed, cycles));
        Report(tour, samples);
        if (mapsAfterFirstCycle is not null)
        {
            Console.WriteLine("resident by mapping, grown since the first cycle:");
            foreach (var (mapping, grown) in MemoryMap.Growth(mapsAfterFirstCycle, MemoryMap.ResidentByMapping(), 8))
                Console.WriteLine($"  {Mib(grown),8:F1} MiB  {mapping}");
        }
        // Only after the frames are counted: what stays alive once everything collectable is collected.
        GC.Collect();
        // Objects kept for their finalizers can only be reclaimed by a collection after those have
        // run, hence the second one.
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Console.WriteLine($"live managed after a full collection: {Mib(GC.GetTotalMemory(false)):F1} MiB");
        tour.Shutdown();
    }

    private static Sample Measure(TimeSpan at, int cycles)
    {
        // A new Process object each time, because one instance caches its memory figures until
        // refreshed.
        using var self = Process.GetCurrentProcess();
        var gc = GC.GetGCMemoryInfo();
        // The collector's info describes its last collection, while GetTotalMemory is current.
        // Fragmented bytes are free gaps inside the heap, so subtracting them leaves what objects
        // occupied.
        return new Sample(at, cycles, GC.GetTotalMemory(forceFullCollection: false), gc.HeapSizeBytes - gc.FragmentedBytes, gc.TotalCommittedBytes, self.WorkingSet64);
    }

    private static void Report(TourVisitor tour, List<Sample> samples)
    {
        var last = samples[^1];
        Console.WriteLine($"{last.Cycles} cycles of four characters in {last.At.TotalMinutes:F1} min; last sample: managed {Mib(last.ManagedBytes):F1} MiB " +
                          $"(after last GC {Mib(last.ManagedAfterGc):F1}), resident {Mib(last.ResidentBytes):F1} MiB");
        // The first minute is dropped so start-up costs do not colour the figures. A shorter run
        // leaves this list empty.
        var settled = tour.Frames.Where(f => f.At > TimeSpan.FromMinutes(1)).ToList();
        var costs = settled.Select(f => f.Ms).ToList();
        // With no frames the percentiles are NaN by themselves, but Max would throw on an empty
        // list and needs the check.
        Console.WriteLine($"frames after the first minute: {costs.Count}, p50 {Stats.Percentile(costs, 50):F1} ms, " +
                          $"p99 {Stats.Percentile(costs, 99):F1} ms, max {(costs.Count > 0 ? costs.Max() : double.NaN):F1} ms, " +
                          $"over 100 ms: {costs.Count(c => c > 100)}");
        foreach (var group in settled.GroupBy(f => f.Scene).OrderBy(g => g.Key))
        {
            var ms = group.Select(f => f.Ms).ToList();
            Console.WriteLine($"  in {group.Key,-10} {ms.Count,7} frames  p50 {Stats.Percentile(ms, 50),6:F1}  p99 {Stats.Percentile(ms, 99),6:F1}  max {ms.Max(),6:F1} ms");
        }
        Console.WriteLine("worst frames after the first minute:");
        foreach (var f in settled.OrderByDescending(f => f.Ms).Take(12))
            Console.WriteLine($"  {f.Ms,7:F1} ms at {f.At.TotalSeconds,6:F1} s in {f.Scene}" + (f.SceneAfter != f.Scene ? $" -> {f.SceneAfter}" : "") +
                              (f.Collections > 0 ? $", {f.Collections} collection(s){(f.FullCollections > 0 ? " incl. a full one" : "")}" : ""));
        // These totals cover the kept frames only, while the next line counts the whole process.
        // There the gen0 count includes gen1 and gen2 collections, as a higher collection also
        // collects the younger generations.
        Console.WriteLine($"collections in frames after the first minute: {settled.Sum(f => f.Collections)}, full {settled.Sum(f => f.FullCollections)}");
        Console.WriteLine("GC collections: gen0 " + GC.CollectionCount(0) + ", gen1 " + GC.CollectionCount(1) + ", gen2 " + GC.CollectionCount(2));
    }

    /// <summary>
    /// Dividing by a double keeps the fraction: 1,572,864 bytes gives 1.5.
    /// </summary>
    private static double Mib(long bytes) => bytes / (double)(1 << 20);
}
