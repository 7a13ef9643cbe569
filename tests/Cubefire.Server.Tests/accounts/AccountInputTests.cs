using System.Net;
using System.Text;

namespace Cubefire.Server.Tests.Accounts;

/// <summary>What the scripts refuse before anything is stored.</summary>
public sealed class AccountInputTests
{
    private const int Timeout = 60_000;

    [Theory(Timeout = Timeout)]
    [InlineData("")]
    [InlineData("abcdefghijklmnopqrstuvwxyz0123456")] // 33 characters
    [InlineData("two words")]
    [InlineData("semi;colon")]
    [InlineData("pi|pe")]
    [InlineData("tab\there")]
    [InlineData("new\nline")]
    [InlineData("Jürgen")]
    [InlineData("IncorrectHorse")]
    public async Task Register_refuses_names_outside_the_rules_with_an_error_text(string name)
    {
        await using var server = await TestAccountServer.StartAsync();

        var reply = await server.RegisterAsync(name);

        Assert.StartsWith("Error: ", reply);
        Assert.Equal("", await server.GetAsync("getbest.php"));
    }

    [Fact(Timeout = Timeout)]
    public async Task Register_takes_32_characters_and_refuses_a_missing_or_overlong_password()
    {
        await using var server = await TestAccountServer.StartAsync();

        Assert.Equal("Registered Successfully", await server.RegisterAsync(new string('n', 32)));
        Assert.StartsWith("Error: ", (await server.PostAsync("register.php", ("username", "nopass"))).Text);
        Assert.StartsWith("Error: ", (await server.PostAsync("register.php", ("username", "longpass"), ("password", new string('p', 129)))).Text);
        Assert.StartsWith("Error: ", (await server.PostAsync("register.php")).Text);
    }

    [Theory(Timeout = Timeout)]
    [InlineData("0", "1", "1", "1")]
    [InlineData("51", "1", "1", "1")]
    [InlineData("-1", "1", "1", "1")]
    [InlineData("1.5", "1", "1", "1")]
    [InlineData("", "1", "1", "1")]
    [InlineData("5", "-0.5", "1", "1")]
    [InlineData("5", "NaN", "1", "1")]
    [InlineData("5", "Infinity", "1", "1")]
    [InlineData("5", "1e39", "1", "1")]
    [InlineData("5", "1,5", "1", "1")]
    [InlineData("5", "1", "-1", "1")]
    [InlineData("5", "1", "1", "-1")]
    [InlineData("5", "1", "2147483648", "1")]
    [InlineData("5", "1", "x", "1")]
    public async Task Push_refuses_values_out_of_range_and_keeps_the_stored_ones(string level, string exp, string kills, string deaths)
    {
        await using var server = await TestAccountServer.StartAsync();
        await server.RegisterAsync("Erin");
        var token = await server.TokenAsync("Erin");
        await server.PushAsync(token, "3", "4.5", "6", "7");

        Assert.StartsWith("Error: ", await server.PushAsync(token, level, exp, kills, deaths));

        Assert.EndsWith(";Erin;3;4.5;6;7", await server.LoginAsync("Erin"));
    }

    [Fact(Timeout = Timeout)]
    public async Task Push_takes_the_edges_of_the_ranges()
    {
        await using var server = await TestAccountServer.StartAsync();
        await server.RegisterAsync("Edge");
        var token = await server.TokenAsync("Edge");

        Assert.Equal("success", await server.PushAsync(token, "50", "75", "2147483647", "0"));
        Assert.EndsWith(";50;75;2147483647;0", await server.LoginAsync("Edge"));
        Assert.Equal("success", await server.PushAsync(token, "1", "0", "0", "0"));
    }

    [Fact(Timeout = Timeout)]
    public async Task An_oversized_body_is_refused_and_the_server_keeps_serving()
    {
        await using var server = await TestAccountServer.StartAsync(TestAccountServer.Defaults() with { MaxBodyBytes = 1024 });
        var padding = new string('a', 2000);

        foreach (var script in new[] { "register.php", "login.php", "push.php", "getposition.php" })
        {
            var (status, _) = await server.PostAsync(script, ("username", "Frank"), ("password", padding));
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
        }
        // Without a length up front the limit must still hold while the body streams in.
        using var chunked = new StringContent("username=Frank&password=" + padding, Encoding.ASCII, "application/x-www-form-urlencoded");
        chunked.Headers.ContentLength = null;
        using var request = new HttpRequestMessage(HttpMethod.Post, "register.php") { Content = chunked };
        request.Headers.TransferEncodingChunked = true;
        using var response = await server.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);

        Assert.Equal("Registered Successfully", await server.RegisterAsync("Frank"));
        Assert.Equal("", (await server.GetAsync("getbest.php")).Replace("1;1;Frank;0;0|", ""));
    }

    [Fact(Timeout = Timeout)]
    public async Task Scripts_answer_only_their_own_method()
    {
        await using var server = await TestAccountServer.StartAsync();

        using var getLogin = await server.Http.GetAsync("login.php?username=a&password=b");
        using var postBest = await server.Http.PostAsync("getbest.php", null);

        Assert.Equal(HttpStatusCode.MethodNotAllowed, getLogin.StatusCode);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, postBest.StatusCode);
    }
}
