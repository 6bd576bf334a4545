/*
 * Starts a MotoPeer, creates the bucket and uploads each recording of a folder under a common key
 * prefix. Settings then turns that running peer into the configuration the tour needs: its keys,
 * the bucket, the domain, and a route sending the bucket host's port 80 to the peer's loopback
 * port. It must be given a started peer, since keys and port exist only then.
 */
using Kinora.Content;
using Kinora.Demo.ObjectStore;
using Kinora.Engine.Net;

namespace Kinora.Demo.Services;

/// <summary>Brings up the demo object store and fills its bucket with the recordings of a media folder.</summary>
public static class ObjectStoreSeed
{
    /// <summary>
    /// Prefix of the object keys: Ferrow.4ds is stored as 4ds/Ferrow.4ds.
    /// </summary>
    public const string KeyFolder = "4ds/";

    public static async Task<MotoPeer> StartAsync(string mediaFolder, string bucket, string serviceDomain, TextWriter report)
    {
        // Looks only at the top level of the folder, and before the server starts, so an empty
        // folder fails without launching a process.
        var recordings = Directory.GetFiles(mediaFolder, "*.4ds").Order(StringComparer.Ordinal).ToArray();
        if (recordings.Length == 0) throw new FileNotFoundException($"no recordings (*.4ds) in {mediaFolder}");
        report.WriteLine("object store: starting moto_server");
        var peer = await MotoPeer.StartAsync("kinora-demo");
        try
        {
            await peer.CreateBucketAsync(bucket, serviceDomain);
            for (var i = 0; i < recordings.Length; i++)
            {
                var key = KeyFolder + Path.GetFileName(recordings[i]);
                report.WriteLine($"object store: uploading {key} ({i + 1} of {recordings.Length})");
                await peer.PutObjectAsync(bucket, serviceDomain, key, await File.ReadAllBytesAsync(recordings[i]));
            }
        }
        catch
        {
            // The caller has not received the peer yet, so nobody else could stop its process. On
            // success, ownership passes to the caller.
            await peer.DisposeAsync();
            throw;
        }
        return peer;
    }

    /// <summary>The settings that send the tour's object-store requests to the peer.</summary>
    public static Dictionary<string, string> Settings(MotoPeer peer, string bucket, string serviceDomain) => new()
    {
        [ObjectStoreSettings.AccessKeySetting] = peer.AccessKey,
        [ObjectStoreSettings.SecretKeySetting] = peer.Secret,
        [ObjectStoreSettings.BucketSetting] = bucket,
        [ObjectStoreSettings.ServiceDomainSetting] = serviceDomain,
        [ConnectToMap.Setting] = $"{BucketEndpoint.Host(bucket, MotoPeer.Region, serviceDomain)}:80=127.0.0.1:{peer.Port}",
    };
}
