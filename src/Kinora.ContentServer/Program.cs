/*
 * Starts the content server: layers the configuration, turns it into checked settings and a loaded
 * catalog, then binds Kestrel and routes requests. Those under the API prefix go to the content
 * API and the rest to the bucket, both inside the request log. Settings and catalog have to load
 * first, because the later steps read them.
 */
using Kinora.ContentServer;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
// Later sources win: the command line overrides the environment, which overrides the working
// folder's file, which overrides the one beside the program.
builder.Configuration
    .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "kinora-content-server.json"), optional: true)
    .AddJsonFile(Path.Combine(Directory.GetCurrentDirectory(), "kinora-content-server.json"), optional: true)
    .AddEnvironmentVariables("KINORA_")
    .AddCommandLine(args);
// The framework's own request lines carry the query, and so the token: only our line is written.
builder.Logging.ClearProviders().AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(LogLevel.Warning);

ServerSettings settings;
ApplicationCatalog catalog;
try
{
    settings = ServerSettings.From(builder.Configuration);
    catalog = ApplicationCatalog.Load(settings.ContentFolder);
}
catch (SettingsException e)
{
    Console.Error.WriteLine($"error: {e.Message}");
    return 2;
}

builder.WebHost.ConfigureKestrel(kestrel =>
{
    kestrel.Listen(ServerSettings.EndPoint(settings.Http));
    if (settings.Https is { } https)
    {
        var certificate = DemoCertificate.LoadOrCreate(settings.CertificatePath, settings.CertificateHosts);
        kestrel.Listen(ServerSettings.EndPoint(https), listen => listen.UseHttps(certificate));
    }
});

var app = builder.Build();
await using var output = new LineWriter(Console.OpenStandardOutput());
var api = new ContentApi(catalog, new AccessToken(settings.Token));
var bucket = new BucketFiles(settings.BucketFolder);
app.Use(new RequestLog(output).Write);
// Map moves the prefix out of the request path, so the API matches "/apps/..." and not
// "/api/apps/...".
app.Map(ContentApi.Prefix, branch => branch.Run(api.ServeAsync));
app.Run(bucket.ServeAsync);

await app.StartAsync();
if (settings.ParentProcess is { } parent) _ = ParentWatch.StopWhenGoneAsync(parent, app.Lifetime, output);
// Read only after the start, since a configured port 0 gets its real number when the server binds.
foreach (var address in app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses)
    output.Write($"listening on {address}");
output.Write($"serving {catalog.Count} application(s) from {settings.ContentFolder} and the bucket {settings.BucketFolder}");
if (settings.Https is not null) output.Write($"certificate to trust: {DemoCertificate.PublicPath(settings.CertificatePath)}");
await app.WaitForShutdownAsync();
return 0;
