using Cubefire.Server.Accounts;

namespace Cubefire.Server.Tests.Accounts;

public sealed class AccountServerStartTests
{
    [Theory]
    [InlineData(null, "/")]
    [InlineData("", "/")]
    [InlineData("/", "/")]
    [InlineData("accounts", "/accounts/")]
    [InlineData("/game/accounts/", "/game/accounts/")]
    [InlineData("v1.2/x_y-z", "/v1.2/x_y-z/")]
    public void Base_paths_are_normalised(string? given, string expected) =>
        Assert.Equal(expected, AccountServer.NormaliseBasePath(given));

    [Theory]
    [InlineData("../etc")]
    [InlineData("a//b")]
    [InlineData("a b")]
    [InlineData("a?b")]
    [InlineData("a/%2e%2e")]
    public void Base_paths_outside_plain_segments_are_refused(string given) =>
        Assert.Throws<ArgumentException>(() => AccountServer.NormaliseBasePath(given));

    [Fact(Timeout = 60_000)]
    public async Task Scripts_are_served_under_the_base_path_only()
    {
        await using var server = await TestAccountServer.StartAsync(TestAccountServer.Defaults() with { BasePath = "game/accounts" });

        Assert.Matches(@"^http://127\.0\.0\.1:\d+/game/accounts/$", server.Server.BaseUrl);
        Assert.Equal("Registered Successfully", await server.RegisterAsync("Nora"));
        using var root = new HttpClient { Timeout = TimeSpan.FromSeconds(15) };
        using var outside = await root.GetAsync(new Uri(new Uri(server.Server.BaseUrl), "/getbest.php"));
        Assert.Equal(System.Net.HttpStatusCode.NotFound, outside.StatusCode);
    }

    [Theory(Timeout = 60_000)]
    [InlineData("localhost")]
    [InlineData("127.0.0.1")]
    public async Task Loopback_binds_take_a_system_chosen_port_and_name_it(string bind)
    {
        await using var server = await TestAccountServer.StartAsync(TestAccountServer.Defaults() with { Bind = bind });

        Assert.Matches(@"^http://127\.0\.0\.1:[1-9]\d*/$", server.Server.BaseUrl);
        Assert.Equal("", await server.GetAsync("getbest.php"));
    }

    [Fact(Timeout = 60_000)]
    public async Task A_bind_that_is_not_an_address_is_refused() =>
        await Assert.ThrowsAsync<ArgumentException>(() => TestAccountServer.StartAsync(TestAccountServer.Defaults() with { Bind = "example.test" }));

    [Fact(Timeout = 60_000)]
    public async Task The_default_database_is_created_with_its_folder_in_the_data_folder()
    {
        var folder = Path.Combine(Directory.CreateTempSubdirectory("cubefire-data-").FullName, "not", "yet");
        try
        {
            await using (var server = await AccountServer.StartAsync(TestAccountServer.Defaults() with { Database = null, DataDir = folder }))
                Assert.NotEmpty(server.BaseUrl);
            Assert.True(File.Exists(Path.Combine(folder, "accounts.db")));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(Path.GetDirectoryName(folder))!, recursive: true);
        }
    }
}
