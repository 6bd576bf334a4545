using System.Globalization;

namespace Kinora.Tour.Bench;

/// <summary>
/// The process's resident memory by mapping, from /proc/self/smaps: each file by its path, the anonymous mappings
/// together under their kind ("[anonymous]", "[heap]", "[stack]"...), so that a growth can be told by its owner.
/// </summary>
public static class MemoryMap
{
    public static Dictionary<string, long> ResidentByMapping()
    {
        var resident = new Dictionary<string, long>();
        var current = "[anonymous]";
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length >= 5 && fields[0].Contains('-') && !fields[0].EndsWith(':'))
                current = fields.Length == 6 ? fields[5].Trim() : "[anonymous]";
            else if (fields is ["Rss:", var kilobytes, "kB"])
                resident[current] = resident.GetValueOrDefault(current) + long.Parse(kilobytes, CultureInfo.InvariantCulture) * 1024;
        }
        return resident;
    }

    /// <summary>A figure of /proc/self/status ("VmRSS", "RssAnon"...) in bytes.</summary>
    public static long Status(string key) =>
        File.ReadLines("/proc/self/status").Where(l => l.StartsWith(key + ":", StringComparison.Ordinal))
            .Select(l => long.Parse(l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024).FirstOrDefault();

    /// <summary>The mappings whose resident memory grew most from one reading to the other, largest first.</summary>
    public static IEnumerable<(string Mapping, long Grown)> Growth(Dictionary<string, long> before, Dictionary<string, long> after, int count) =>
        after.Select(a => (a.Key, a.Value - before.GetValueOrDefault(a.Key)))
            .Concat(before.Where(b => !after.ContainsKey(b.Key)).Select(b => (b.Key, -b.Value)))
            .OrderByDescending(g => Math.Abs(g.Item2)).Take(count);
}
