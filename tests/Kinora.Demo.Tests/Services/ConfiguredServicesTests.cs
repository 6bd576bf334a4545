/*
 * Builds a configuration from command line arguments or a settings file and compares the lines
 * that ConfiguredServices.Report gives for it: content, objectstore and connect-to, in that order.
 * The object store can also be "partial", when only some of its settings are given. Each answer
 * has to stay on one line.
 */
using Kinora.Demo.Services;
using Kinora.Engine;

namespace Kinora.Demo.Tests.Services;

/// <summary>What the run script learns about the tour's configuration before it starts any demo service.</summary>
public sealed class ConfiguredServicesTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("kinora-configured-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private const string FullStore = "--ObjectStore:AccessKey=id --ObjectStore:SecretKey=s3cr3t --ObjectStore:Bucket=b --ObjectStore:ServiceDomain=d";

    [Theory]
    [InlineData("", "no", "no", "")]
    [InlineData("--Content:BaseUrl=https://api.example.test/api", "yes", "no", "")]
    [InlineData("--Content:BaseUrl= ", "no", "no", "")]
    [InlineData(FullStore, "no", "yes", "")]
    // An identity without its service domain reaches no bucket, and would override the demo store's piece by piece.
    [InlineData("--ObjectStore:AccessKey=id --ObjectStore:SecretKey=s3cr3t --ObjectStore:Bucket=b", "no", "partial", "")]
    [InlineData("--ObjectStore:Bucket=b", "no", "partial", "")]
    [InlineData("--Net:ConnectTo=a.test=127.0.0.1:1;b.test=127.0.0.1:2", "no", "no", "a.test=127.0.0.1:1;b.test=127.0.0.1:2")]
    public void Reports_which_services_the_command_line_names(string args, string content, string store, string routes)
    {
        // Dropping empty pieces turns "" into no arguments at all, and "--Content:BaseUrl= " into
        // a setting with an empty value, which counts as not configured.
        var report = ConfiguredServices.Report(AppConfiguration.Build(args.Split(' ', StringSplitOptions.RemoveEmptyEntries))).ToList();

        Assert.Equal(["content=" + content, "objectstore=" + store, "connect-to=" + routes], report);
        // Checked for every case, as the report must not give away the secret key it looked at.
        Assert.DoesNotContain(report, line => line.Contains("s3cr3t"));
    }

    [Fact]
    public void A_settings_file_counts_and_a_route_with_a_line_break_stays_on_its_line()
    {
        var file = Path.Combine(_folder, "tour.json");
        // In this raw string \n is JSON's own escape, so the parsed route holds a real line break.
        // Printed unchanged it would add a false "content=no" line; the report is expected to put
        // a space there.
        File.WriteAllText(file, """{ "Content": { "BaseUrl": "https://api.example.test/api" }, "Net": { "ConnectTo": "a.test=127.0.0.1:1\ncontent=no" } }""");

        var report = ConfiguredServices.Report(AppConfiguration.Build(["--config", file])).ToList();

        Assert.Equal(["content=yes", "objectstore=no", "connect-to=a.test=127.0.0.1:1 content=no"], report);
    }
}
