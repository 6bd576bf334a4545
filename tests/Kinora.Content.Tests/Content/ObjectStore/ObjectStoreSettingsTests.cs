using Kinora.Content.Tests.Fixtures;
using Kinora.Engine;

namespace Kinora.Content.Tests.Content;

public sealed class ObjectStoreSettingsTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.Create();
    private readonly Microsoft.Extensions.Configuration.IConfiguration _before = AppConfiguration.Current;

    public void Dispose()
    {
        AppConfiguration.Current = _before;
        _host.Dispose();
    }

    [Fact]
    public void The_identity_and_service_domain_come_from_the_app_settings()
    {
        AppSettings.Use(("ObjectStore:AccessKey", "AKID"), ("ObjectStore:SecretKey", "hidden-secret"), ("ObjectStore:Bucket", "media"),
            ("ObjectStore:ServiceDomain", "configured.test"));

        var identity = ObjectStoreSettings.IdentityFromConfiguration();

        Assert.NotNull(identity);
        Assert.Equal(("AKID", "hidden-secret", "media"), (identity.m_AccessKey, identity.m_Secret, identity.m_Bucket));
        Assert.Equal("media", ObjectStoreSettings.Bucket);
        Assert.Equal("configured.test", ObjectStoreSettings.ServiceDomain);
    }

    [Fact]
    public void A_missing_value_gives_no_identity_and_an_error_that_names_the_settings_but_no_value()
    {
        AppSettings.Use(("ObjectStore:AccessKey", "AKID"), ("ObjectStore:SecretKey", "hidden-secret"));

        Assert.Null(ObjectStoreSettings.IdentityFromConfiguration());

        var error = Assert.Single(_host.LogLines, l => l.Level == LogLevel.Error).Text;
        Assert.Contains("ObjectStore:Bucket", error);
        Assert.DoesNotContain("hidden-secret", error);
    }
}
