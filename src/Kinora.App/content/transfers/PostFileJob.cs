/*
 * Prepares everything in the constructor: each file is hashed, turned into a PUT and signed there,
 * which is why Job.Send skips its own signing for this type. Send then takes the summed file sizes
 * as the byte total, and once the job is verified dispathContent starts one frame task per
 * request. Each task ends in completedHandler, which finishes the job when the last one is
 * counted.
 */
using System.Collections;
using Kinora.Engine;
using Kinora.Engine.Net;

namespace Kinora.Content;

/// <summary>
/// Uploads local files to the object store's bucket, one signed PUT per file. Each file is read into memory
/// (to hash it and as the body), so the job suits small files.
/// </summary>
public class PostFileJob : Job
{
    public static readonly string AWS_S3_REGION = "eu-west-1";

    public PostFileJob(DownloadManager manager, IEnumerable<UploadDefinition> urilist, Action<Job, bool>? result = null,
        Action<Job, int>? progress = null)
        : base(manager, StreamDirection.Upstream, result, progress)
    {
        var identity = manager.GetAWSIdentity()
            ?? throw new ArgumentException("An upload job needs a download manager that holds an object-store identity", nameof(manager));
        foreach (var definition in urilist)
        {
            // Send uses a sum above 0 as the byte total that upload percentages are measured
            // against; with only empty files it stays 0 and accumulateProgress reports nothing.
            m_OverrideByteCount += definition.byteSize;
            Log.Info(definition.localLocation.FullName);

            var endpoint = BucketEndpoint.ForKey(identity.m_Bucket, AWS_S3_REGION, ObjectStoreSettings.ServiceDomain, definition.remoteKey);
            var bodyHash = AWS4Signer.Sha256Hex(File.ReadAllBytes(definition.localLocation.FullName));
            var headers = new Dictionary<string, string> { ["X-Amz-Content-SHA256"] = bodyHash };
            var request = NetRequest.Put(endpoint.AbsoluteUri, File.ReadAllBytes(definition.localLocation.FullName));
            RequestSigning.Sign(request, endpoint, "PUT", AWS_S3_REGION, headers, bodyHash, identity);
            m_ContentRequests.Add(request);
        }
    }

    public override void dispathContent()
    {
        foreach (var request in m_ContentRequests.ToArray())
            m_Manager.StartTask(PutRequest(request, success => completedHandler(null, success), accumulateProgress));
    }

    public IEnumerator PutRequest(NetRequest request, Action<bool> result, Action<NetRequest, long> percentage)
    {
        request.Send();
        while (!request.IsDone)
        {
            percentage(request, request.UploadedBytes);
            yield return WaitEndOfFrame.Instance;
        }
        // A failed upload leaves the others running; completedHandler remembers it and reports the
        // job as failed after the last request.
        if (request.HasError)
        {
            Log.Error(request.Error!);
            result(false);
        }
        else
        {
            result(true);
        }
    }
}
