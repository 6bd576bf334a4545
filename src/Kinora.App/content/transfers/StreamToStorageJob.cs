/*
 * Decides in its constructor which files need fetching, by comparing each file's stored download
 * stamp with the remote change time, and builds a GET for each of those. Sizes come either from
 * the listing or from HEAD probes, and serve both as the byte total and as the length each body
 * must reach. After verification dispathContent hands each request to the base's streamToStorage,
 * and a success renews the stamp that the next job's constructor reads. When nothing needs
 * fetching, Send reports success at once.
 */
using Kinora.Engine;
using Kinora.Engine.Net;

namespace Kinora.Content;

/// <summary>Downloads files to local storage, leaving out those already present and current.</summary>
public class StreamToStorageJob : Job
{
    /// <summary>Each content request, the file it fills and the location text its download stamp is kept under.</summary>
    protected readonly Dictionary<NetRequest, (FileInfo File, string LocationKey)> m_RequestToFileMapping = [];

    /// <summary>Each content request's size probe, or its known size when the job does not probe.</summary>
    private readonly Dictionary<NetRequest, NetRequest> m_ProbeOf = [];
    private readonly Dictionary<NetRequest, long> m_KnownSize = [];

    public StreamToStorageJob(Component manager, IEnumerable<KeyValuePair<FileInfo, UriWrapper>> urilist, bool m_Overwrite,
        Action<Job, bool>? result = null, Action<Job, int>? progress = null,
        IReadOnlyDictionary<string, string>? customHeaders = null, IReadOnlyDictionary<string, string>? headHeaders = null)
        : base(manager, StreamDirection.DownStream, result, progress)
    {
        var entries = urilist.ToList();
        // One entry without a size switches the whole job to probing: with sizes 500 and 0, both
        // files get a HEAD and the 500 is not used.
        var probe = entries.Any(e => e.Value.byteSize <= 0);
        // Two entries for one path would write the same partial file, so only the first is kept.
        foreach (var (file, wrapper) in Extensions.DistinctBy(entries, e => e.Key.FullName))
        {
            var locationKey = wrapper.location.AbsoluteUri;
            // A missing or unreadable stamp becomes the minimum date, so a file with a known
            // change time counts as outdated. A stamp of 10:00 against a change at 12:00 also
            // fetches again.
            var stamp = Timestamps.ParseOrMin(SettingsStore.Current.GetString(locationKey));
            var newer = wrapper.last_updated != DateTime.MinValue && stamp < wrapper.last_updated;
            if (File.Exists(file.FullName) && !m_Overwrite && !newer) continue;

            var get = new NetRequest(locationKey, HttpMethod.Get.Method);
            if (probe)
            {
                var head = NetRequest.Head(locationKey);
                if (headHeaders is not null) head.SetHeaders(headHeaders);
                m_HeadRequests.Add(head);
                m_ProbeOf[get] = head;
            }
            else
            {
                m_OverrideByteCount += wrapper.byteSize;
                m_KnownSize[get] = wrapper.byteSize;
            }

            // Names ignore case so that a custom "cache-control" replaces the default instead of
            // standing beside it.
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
            {
                ["Cache-Control"] = NoCacheControl,
                ["Pragma"] = "no-cache",
            };
            if (customHeaders is not null)
                foreach (var (name, value) in customHeaders) headers[name] = value;
            get.SetHeaders(headers);
            m_RequestToFileMapping[get] = (file, locationKey);
            m_ContentRequests.Add(get);
        }
    }

    /// <summary>Optional: why a downloaded file (given by its partial path) is unfit to keep, or null when it is fit.</summary>
    public Func<string, string?>? BodyCheck { get; init; }

    protected override string? RefuseBody(string partial, string url) =>
        BodyCheck?.Invoke(partial) is { } reason ? $"Refused the download of {url}: {reason}" : null;

    public override void dispathContent()
    {
        foreach (var request in m_ContentRequests.ToArray())
        {
            if (!m_RequestToFileMapping.TryGetValue(request, out var target)) continue;
            m_Manager.StartTask(streamToStorage(target.File, request,
                success =>
                {
                    // Stamped only after the file is in place, and before completedHandler, whose
                    // last call runs the result callback.
                    if (success)
                        SettingsStore.Current.SetString(target.LocationKey, Timestamps.Format(Clock.Now));
                    completedHandler(null, success);
                },
                accumulateProgress, ExpectedLength(request)));
        }
    }

    /// <summary>
    /// 0 means the size is unknown; streamToStorage then checks only against the length the GET
    /// answer declares.
    /// </summary>
    private long ExpectedLength(NetRequest request) =>
        m_ProbeOf.TryGetValue(request, out var head)
            ? long.TryParse(head.GetResponseHeader("Content-Length"), out var probed) ? probed : 0
            : m_KnownSize.GetValueOrDefault(request);
}
