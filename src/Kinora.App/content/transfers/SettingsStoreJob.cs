using System.Collections;
using Kinora.Engine;
using Kinora.Engine.Net;

namespace Kinora.Content;

/// <summary>
/// Fetches small documents and keeps each in the settings store under its request URL, for reading back later,
/// also offline. A failed document keeps the stored copy; an HTTP 400 answer stores "{}" and counts as success.
/// </summary>
public class SettingsStoreJob : Job
{
    public const string EmptyDocument = "{}";

    public SettingsStoreJob(Component manager, IEnumerable<Uri> urilist, Action<Job, bool>? result = null)
        : base(manager, StreamDirection.DownStream, result)
    {
        foreach (var uri in urilist)
        {
            var request = NetRequest.Get(uri.AbsoluteUri);
            request.SetHeaders(new Dictionary<string, string>
            {
                ["Cache-Control"] = NoCacheControl,
                ["Pragma"] = "no-cache",
                ["Accept"] = "application/json",
            });
            m_ContentRequests.Add(request);
        }
    }

    public override void dispathContent()
    {
        foreach (var request in m_ContentRequests.ToArray())
            m_Manager.StartTask(writeToSettingsStore(request, success => completedHandler(null, success)));
    }

    public IEnumerator writeToSettingsStore(NetRequest request, Action<bool> result)
    {
        request.Send();
        while (!request.IsDone) yield return WaitEndOfFrame.Instance;

        var success = true;
        if (!request.HasError)
            SettingsStore.Current.SetString(request.Url, ((DownloadHandlerBuffer)request.DownloadHandler!).Text);
        else if (request.ResponseCode == 400)
            SettingsStore.Current.SetString(request.Url, EmptyDocument);
        else
            success = false;
        result(success);
    }
}
