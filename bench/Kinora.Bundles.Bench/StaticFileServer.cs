/*
 * Serves one folder over loopback HTTP as the yardstick DownloadBench starts in a child process,
 * which ChildServer recognises by the printed address.
 */
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.FileProviders;

namespace Kinora.Bundles.Bench;

/// <summary>The framework's own static file middleware on a folder, the bound the content server's bucket is measured against.</summary>
public static class StaticFileServer
{
    public static async Task Run(string root)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(System.Net.IPAddress.Loopback, 0));
        var app = builder.Build();
        // Bundle names such as bundle000 have no extension, and the middleware answers 404 for
        // unknown types by default.
        app.UseStaticFiles(new StaticFileOptions { FileProvider = new PhysicalFileProvider(Path.GetFullPath(root)), ServeUnknownFileTypes = true });
        await app.StartAsync();
        // Port 0 is resolved only by StartAsync, so the real address is read after it.
        foreach (var address in app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses)
            Console.Out.WriteLine($"listening on {address}");
        await app.WaitForShutdownAsync();
    }
}
