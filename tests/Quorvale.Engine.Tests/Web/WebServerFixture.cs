using Quorvale.Testing;

namespace Quorvale.Engine.Tests.Web;

/// <summary>One test web server shared by the tests of a class.</summary>
public sealed class WebServerFixture : IAsyncLifetime
{
    public TestWebServer Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await TestWebServer.StartAsync();

    public async Task DisposeAsync() => await Server.DisposeAsync();
}
